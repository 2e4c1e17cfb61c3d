using Kivo.App.Interaction;
using Kivo.App.Model;
using Kivo.App.Viewer.Photosphere;
using Kivo.Engine.Animation;
using Kivo.Engine.Rendering;
using Kivo.Engine.Scenes;
using Kivo.Engine.UI;
using Scene = Kivo.App.Model.Scene;

namespace Kivo.App.PropertyUi;

/// <summary>
/// One room's cell of a scene grid. Gazing at it raises its go button; holding the gaze on the go
/// button (or, in touch mode, tapping while the cell is focused) moves the viewer to the room's
/// first scan. The cell of the room the viewer is in shows its "currently viewing" face instead.
/// </summary>
public sealed class SceneCell : Interactable
{
    public const string APPEAR_ANIMATION = "LocationCellAppear";
    public const string GAZE_ANIMATION = "LocationCellActive-Gaze";
    public const string TOUCH_ANIMATION = "LocationCellActive-Touch";

    private bool animationWasPlayed;
    private bool finishedAppearing;
    private bool currentlyViewed;
    private bool wired;
    private Task<bool>? thumbnailTask;

    /// <summary>Holds <see cref="APPEAR_ANIMATION"/>.</summary>
    public AnimationPlayer? Animation { get; set; }

    /// <summary>Holds the two active animations (played on their own object, so that they and the appear animation run side by side).</summary>
    public AnimationPlayer? ActiveAnimation { get; set; }

    public TextLabel? Title { get; set; }

    public TextLabel? CurrentlyViewedTitle { get; set; }

    public Image? Image { get; set; }

    public Scene? Location { get; private set; }

    public Image? Gradient { get; set; }

    public Image? Mask { get; set; }

    public Image? Button { get; set; }

    public Image? FillRing { get; set; }

    public Image? Shadow { get; set; }

    /// <summary>The go button; its activation changes room.</summary>
    public GazeButton? ViewGazeButton { get; set; }

    public SceneObject? CurrentlyViewedGraphics { get; set; }

    /// <summary>Everything the cell draws; it grows from the cell's centre as the cell appears.</summary>
    public RectTransform? Face { get; set; }

    /// <summary>How far the cell has appeared, 0 (hidden) to 1.</summary>
    public float AppearAmount { get; private set; }

    public SceneCellState State { get; private set; } = SceneCellState.Appearing;

    public bool IsVisuallyActive => State is SceneCellState.Active or SceneCellState.PreparingTeleport;

    public bool IsCurrentlyViewed => currentlyViewed;

    public bool FinishedAppearing => finishedAppearing;

    public ShortcutNavigation? ShortcutNavigation { get; set; }

    public PhotosphereManager? PhotosphereManager { get; set; }

    public Func<bool> TouchModeSource { get; set; } = () => false;

    private bool Touch => TouchModeSource();

    /// <summary>Shows <paramref name="scene"/> on the cell: its name, and its thumbnail when it has one.</summary>
    public void Fill(Scene scene)
    {
        Location = scene;
        string name = (scene.Name ?? "").Replace('\n', ' ');
        if (Title is not null)
        {
            Title.Text = name;
        }
        if (CurrentlyViewedTitle is not null)
        {
            CurrentlyViewedTitle.Text = SceneGrid.LocationKey(name);
        }
        if (Image is not null && scene.Thumbnail is { } thumbnail)
        {
            if (thumbnail.OutputSprite is null && thumbnail.PathAndFileName is not null)
            {
                // Read and decoded off the frame thread; shown once it is ready.
                thumbnailTask = thumbnail.CreateSprite();
            }
            ShowThumbnail();
        }
        WireGoButton();
    }

    private void WireGoButton()
    {
        if (wired || ViewGazeButton is null)
        {
            return;
        }
        wired = true;
        ViewGazeButton.OnActivated += ChangeLocation;
    }

    private void ShowThumbnail()
    {
        if (Image is null || Location?.Thumbnail?.OutputSprite is not { } sprite)
        {
            return;
        }
        Image.Sprite = sprite;
        Image.Color = System.Drawing.Color.White;
        if (CurrentlyViewedTitle is not null)
        {
            CurrentlyViewedTitle.Text = (Location.Name ?? "").Replace('\n', ' ');
        }
    }

    protected override void Start()
    {
        // The room the viewer is in when the grid is made is the current cell.
        if (Location?.Id is { } id && PhotosphereManager?.CurrentScan?.ParentScene?.Id == id)
        {
            ShortcutNavigation?.SetCurrentlyViewingCell(this);
        }
    }

    public override void OnFrame()
    {
        if (thumbnailTask is { IsCompleted: true })
        {
            thumbnailTask = null;
            ShowThumbnail();
        }
        ReactToFocus();
        switch (State)
        {
            case SceneCellState.Appearing:
                if (finishedAppearing)
                {
                    if (currentlyViewed)
                    {
                        ChangeToCurrentlyViewedState();
                    }
                    else
                    {
                        ChangeToInactiveState();
                    }
                }
                break;
            case SceneCellState.Inactive:
                if (!HasFocus)
                {
                    SetIdleParts(false);
                }
                else
                {
                    SetIdleParts(true);
                    ChangeToActiveState();
                }
                break;
            case SceneCellState.Active:
                if (!HasFocus)
                {
                    if (!Touch && ViewGazeButton is { HasFocus: true })
                    {
                        State = SceneCellState.PreparingTeleport;
                    }
                    else
                    {
                        ChangeToInactiveState();
                    }
                }
                if (Touch && HasFocus && InputManager.CheckForAnyTap(Runtime.Input))
                {
                    ChangeToInactiveState();
                    ChangeLocation();
                }
                break;
            case SceneCellState.PreparingTeleport:
                if (HasFocus)
                {
                    ChangeToActiveState();
                }
                else if (ViewGazeButton is not { HasFocus: true })
                {
                    ChangeToInactiveState();
                }
                break;
        }
    }

    public override void IndicateFocus(bool focussed)
    {
        if (focussed)
        {
            if (!animationWasPlayed && State == SceneCellState.Inactive)
            {
                PlayActive(1f);
                ShortcutNavigation?.NotifyFocussedCell(this);
                animationWasPlayed = true;
            }
        }
        else if (animationWasPlayed && State is SceneCellState.CurrentlyViewed or SceneCellState.Inactive)
        {
            PlayActive(-1f);
            animationWasPlayed = false;
        }
    }

    /// <summary>Gazing at the cell itself never moves the viewer; its go button does.</summary>
    public override void RequestChange()
    {
    }

    /// <summary>Moves the viewer to the room's first scan and marks this cell as the current one.</summary>
    public void ChangeLocation()
    {
        ShortcutNavigation?.SetCurrentlyViewingCell(this);
        if (Location is { Scans.Count: > 0 } location)
        {
            PhotosphereManager?.RequestChange(location.Scans[0], navigationViaLocationSwitcher: true);
        }
        currentlyViewed = true;
    }

    public void ChangeToInactiveState()
    {
        State = SceneCellState.Inactive;
        if (currentlyViewed)
        {
            SetShown(Image, true);
            SetShown(Title, true);
            ViewGazeButton?.SceneObject.SetActive(true);
            CurrentlyViewedGraphics?.SetActive(false);
            currentlyViewed = false;
        }
    }

    private void ChangeToActiveState() => State = SceneCellState.Active;

    public void ChangeToCurrentlyViewedState()
    {
        State = SceneCellState.CurrentlyViewed;
        if (currentlyViewed)
        {
            return;
        }
        SetShown(Title, false);
        SetShown(Image, false);
        SetIdleParts(false);
        CurrentlyViewedGraphics?.SetActive(true);
        PlayActive(-1f);
        animationWasPlayed = false;
        currentlyViewed = true;
    }

    public void ChangeToAppearingState() => State = SceneCellState.Appearing;

    public void ChangeToDisappearingState()
    {
        State = SceneCellState.Disappearing;
        finishedAppearing = false;
    }

    /// <summary>The appear animation's pose: the face grows from the centre; at its end the cell has appeared.</summary>
    public void SetAppear(float amount)
    {
        AppearAmount = amount;
        if (Face is not null)
        {
            float inset = (1f - amount) * Face.SceneObject.Parent?.GetComponent<RectTransform>()?.SizeDelta.X * 0.5f ?? 0f;
            Face.OffsetMin = new System.Numerics.Vector2(inset, inset);
            Face.OffsetMax = new System.Numerics.Vector2(-inset, -inset);
            Face.SceneObject.SetActive(amount > 0.02f);
        }
        if (amount >= 1f)
        {
            AppearAnimationFinish();
        }
    }

    /// <summary>Called at the end of the appear animation.</summary>
    public void AppearAnimationFinish() => finishedAppearing = true;

    public void ShowRendering() => SceneObject.SetActive(true);

    public void HideRendering() => SceneObject.SetActive(false);

    /// <summary>Sets the appear animation back to its first frame (the hidden pose) with the given speed.</summary>
    public void RewindAppear(float speed)
    {
        if (Animation?[APPEAR_ANIMATION] is { } state)
        {
            state.Time = 0f;
            state.Speed = speed;
            state.Enabled = false;
            state.Clip.Sample(0f);
        }
    }

    public void PlayAppear()
    {
        if (Animation is null || !Animation.Play(APPEAR_ANIMATION))
        {
            // Without the animation the cell has appeared at once.
            AppearAnimationFinish();
        }
    }

    private void PlayActive(float speed)
    {
        string name = Touch ? TOUCH_ANIMATION : GAZE_ANIMATION;
        if (ActiveAnimation?[name] is { } state)
        {
            state.Speed = speed;
            ActiveAnimation.Play(name);
        }
    }

    /// <summary>The parts shown only while the cell is focused: its highlight, its shadow and its go button.</summary>
    private void SetIdleParts(bool on)
    {
        SetShown(Gradient, on);
        SetShown(Shadow, on);
        ViewGazeButton?.SceneObject.SetActive(on && !currentlyViewed);
    }

    private static void SetShown(Component? part, bool shown) => part?.SceneObject.SetActive(shown);
}
