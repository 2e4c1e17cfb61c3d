using System.Numerics;
using Kivo.App.Cache;
using Kivo.App.Core;
using Kivo.App.Errors;
using Kivo.App.Lobby;
using Kivo.App.Model;
using Kivo.App.Scenes;
using Kivo.App.Tests.Core;
using Kivo.Engine.Hosting;
using Kivo.Engine.Runtime;
using Kivo.Engine.Scenes;
using Kivo.Engine.UI;

namespace Kivo.App.Tests.Lobby;

/// <summary>
/// The lobby scene (or the loading scene, or the global scene's 2D screens) in an application run
/// (<see cref="AppRun"/>) without the root controller, so no context moves anything but the test: a view registry, an
/// event system for taps, the feed loaded from files in a temporary data folder, and the scenes
/// built by their real builders. The list manager is updated once per frame.
/// </summary>
public sealed class LobbyBed : IDisposable
{
    private readonly bool ownsFolder;

    private LobbyBed(string dataPath, bool ownsFolder)
    {
        DataPath = dataPath;
        this.ownsFolder = ownsFolder;
        Run = new AppRun(dataPath, new AppRunOptions { Width = 540, Height = 960 });
        SceneBuilders.RegisterAll(Runtime.SceneRegistry);
        Runtime.SceneRegistry.Register("LobbyTestRoot", scene =>
        {
            scene.CreateObject("GlobalView").AddComponent<GlobalView>();
            // The global scene's 2D screens, with their event system.
            GlobalSceneContent.Build(scene);
        });
        Runtime.Scenes.LoadScene("LobbyTestRoot");
        Runtime.FrameStarted += () => Manager.Update();
    }

    public string DataPath { get; }

    /// <summary>The application run: host, application, log lines and frames.</summary>
    public AppRun Run { get; }

    public HeadlessHost Host => Run.Host;

    public EngineRuntime Runtime => Run.Runtime;

    /// <summary>The application of this run.</summary>
    public Global App => Run.App;

    public PropertyFeed Feed => App.Model.PropertyFeed;

    public LobbyListManager Manager => App.View!.LobbyListManager;

    public LobbyListView View => App.View!.LobbyListView ?? throw new InvalidOperationException("The lobby is not loaded.");

    public static LobbyBed Start() => new(Path.Join(Path.GetTempPath(), "kivo-lobby-tests-" + Guid.NewGuid().ToString("N")), ownsFolder: true);

    /// <summary>A new run over the same data folder.</summary>
    public LobbyBed Restart()
    {
        Run.Dispose();
        return new LobbyBed(DataPath, ownsFolder);
    }

    /// <summary>Writes a playlist file as the application does.</summary>
    public void WritePlaylist(string name, PlaylistBehaviour behaviour, params string[] ids)
    {
        var playlist = new PropertyPlaylist { Behaviour = behaviour };
        foreach (string id in ids)
        {
            playlist.Urls.List.Add(new PropertyUrl(id, UrlOf(id)));
        }
        PlaylistUtils.SavePlaylist(App, name, playlist);
    }

    public void WriteCachedList(params string[] ids)
    {
        var urls = new PropertyUrls();
        foreach (string id in ids)
        {
            urls.List.Add(new PropertyUrl(id, UrlOf(id)));
        }
        PlaylistUtils.SaveCachedPropertiesList(App, urls);
    }

    /// <summary>The URL of a test property: the feed's own entry for built-in ids, a v2 address otherwise.</summary>
    public string UrlOf(string id) =>
        Feed.CachedUrls.List.FirstOrDefault(u => u.Id == id)?.Url ?? App.Endpoints.PropertyDataPrefixV2 + id;

    /// <summary>Loads the feed from disk and the lobby scene.</summary>
    public void LoadLobby()
    {
        Feed.AttemptToLoadCachedPropertiesAndPlaylists();
        Runtime.Scenes.LoadScene(SceneBundler.Scenes.Lobby);
    }

    /// <summary>Puts a valid property, ready for the list, at every cached index (or only at <paramref name="only"/>).</summary>
    public void ParseCachedProperties(Func<PropertyUrl, bool>? only = null, Action<Property>? adjust = null)
    {
        for (int i = 0; i < Feed.CachedUrls.List.Count; i++)
        {
            PropertyUrl url = Feed.CachedUrls.List[i];
            if (only is null || only(url))
            {
                Feed.Properties[i] = MakeProperty(url, adjust);
            }
        }
    }

    public Property MakeProperty(PropertyUrl url, Action<Property>? adjust = null)
    {
        var property = new Property();
        property.Setup(TestApp.Current.Paths, url.Id, false, url.Url);
        property.Details.Address = "12 " + url.Id + " Road, Springfield";
        property.Details.Price = "$450,000";
        property.Details.SquareFeet = "1,250";
        property.Details.Bedrooms = "3";
        property.Details.Bathrooms = "2";
        property.Details.DataIsReady = true;
        property.HaveCachedCoverPhotos = true;
        property.Valid = true;
        adjust?.Invoke(property);
        return property;
    }

    /// <summary>Builds a scene by its real builder, as its context's grouping would.</summary>
    public void LoadScene(string name) => Runtime.Scenes.LoadScene(name);

    public void Step(int frames = 1) => Run.Step(frames);

    public void StepUntil(Func<bool> condition, int maxFrames = 300, string what = "condition") =>
        Assert.True(Run.RunUntil(condition, maxFrames), $"Timed out after {maxFrames} frames waiting for {what}.");

    /// <summary>The names of the property list's children in order, with ids for property cards and hidden ones marked.</summary>
    public List<string> ListOrder()
    {
        var names = new List<string>();
        foreach (SceneObject child in View.PropertyList!.SceneObject.Children)
        {
            string name = child.GetComponent<CachedPropertyListItem>() is { } card ? "card:" + card.RepresentativePropertyId() : child.Name;
            names.Add(child.ActiveSelf ? name : "(" + name + ")");
        }
        return names;
    }

    /// <summary>The property ids a sublist shows, in display order.</summary>
    public List<string?> SublistIds(string sublistName)
    {
        LobbySublist sublist = Manager.PropertyListController!.Sublists[sublistName];
        return sublist.PropertyCards.Values
            .Where(c => !c.IsDestroyed && !c.SceneObject.IsPendingDestroy)
            .OrderBy(c => c.Transform.GetSiblingIndex())
            .Select(c => c.RepresentativePropertyId())
            .ToList();
    }

    /// <summary>Scrolls the list until the rectangle is wholly on screen, then taps its centre.</summary>
    public void Tap(RectTransform target)
    {
        ScrollRect scroll = View.SceneObject.Parent!.GetComponentInChildren<ScrollRect>()!;
        for (int i = 0; i < 50 && target.ScreenRect.Bottom > Runtime.Input.ScreenHeight - 4; i++)
        {
            scroll.ScrollPosition += 80f;
            Step();
        }
        for (int i = 0; i < 50 && target.ScreenRect.Top < 100; i++)
        {
            scroll.ScrollPosition -= 80f;
            Step();
        }
        Vector2 centre = new(target.ScreenRect.X + (target.ScreenRect.Width / 2f), target.ScreenRect.Y + (target.ScreenRect.Height / 2f));
        Runtime.Input.InjectTap(centre.X, centre.Y);
        Step();
    }

    public CachedPropertyListItem Card(string sublistName, string id) =>
        Manager.PropertyListController!.Sublists[sublistName].GetPropertyCard(id) ?? throw new InvalidOperationException($"No card for {id} in {sublistName}.");

    public void Dispose()
    {
        Run.Dispose();
        if (ownsFolder && Directory.Exists(DataPath))
        {
            Directory.Delete(DataPath, recursive: true);
        }
    }
}
