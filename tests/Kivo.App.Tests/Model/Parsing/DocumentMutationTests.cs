/*
 * Feeds randomly damaged property documents through the parser and checks the resulting model and
 * the disk. A plan is a seed index plus a list of integers; Mutate parses the seed into a tree,
 * applies one change per three integers and serializes it again. Check then parses that text
 * inside a temporary data folder and examines image paths, names and files. Collect, Get, Set and
 * Nest are the tree tools of Mutate and share the convention that a slot is a string key or a list
 * index.
 */
using System.Text.Json;
using CsCheck;
using Kivo.App.Cache;
using Kivo.App.Model;
using Kivo.App.Model.Assets;
using Kivo.App.Model.Inspection;
using Kivo.App.Model.Parsing;
using Kivo.App.Storage;
using Kivo.App.Tests.Core;

namespace Kivo.App.Tests.Model.Parsing;

/// <summary>
/// Valid documents mutated at random (keys dropped, kinds swapped, hostile ids and names put in,
/// values nested deeply) never make the parsers throw past their boundary, never put anything
/// outside the data folder, and always finish.
/// </summary>
public sealed class DocumentMutationTests
{
    private static readonly string[] Seeds = [Documents.SceneConnected, Documents.FloorConnected];

    /// <summary>
    /// Used in two ways: as a replacement for any value (kind 2) and under a chosen key (kind 5).
    /// The 300-character name exceeds the 255 limit common for file names.
    /// </summary>
    private static readonly string[] Hostile =
    [
        "..", ".", "../../outside", "/etc/passwd", "/", "a/b", "a\\..\\..\\b", "C:\\Windows", "C:", "\\\\server\\share",
        "a\0b", "line\nbreak", "\u202Egnp.exe", new string('x', 300), "ImagesVerified.json", "CachedProperties.json",
        "AgentLogos", "", " ", "%2e%2e%2fescape", "https://img.example/..", "https://img.example/a/../../b", "https://img.example/",
        "https://img.example/ImagesVerified.json", "https://img.example/dir\\..\\..\\x.jpg", "v2", "V2", "None", "ServerError",
    ];

    private static readonly string[] Keys =
    [
        "id", "version", "error", "image", "thumbnail", "coverPhoto", "agentLogo", "photosphereId", "name", "type", "destination",
        "locationRoomId", "floorNumber", "processedSceneId", "x", "y", "z", "rotationInDegree", "floors", "scenes", "scans", "rooms",
        "portals", "horizontalConnections", "details", "isCommercial",
    ];

    // Containers are made fresh for each use: a shared list put into one tree and then mutated
    // would be shared by every document the samples build at once, and could come to hold itself.
    private static readonly Func<object?>[] Palette =
    [
        () => "text", () => 12345678901L, () => -1.5d, () => 1e308d, () => -1e308d, () => long.MaxValue, () => 0L, () => true, () => false, () => null,
        () => new Dictionary<string, object?> { ["x"] = 1L }, () => new List<object?> { 1L, "a" },
    ];

    /// <summary>
    /// The default depth limit of 64 would make serialization itself fail. Fifteen steps adding at
    /// most 90 levels each come to 1350 on top of the seed's own depth, well below 4096.
    /// </summary>
    private static readonly JsonSerializerOptions Writer = new() { MaxDepth = 4096 };

    [Fact]
    public async Task Mutated_documents_never_escape_the_parser_or_the_data_folder()
    {
        // Lengths 3 to 45 give one to fifteen changes. The integers are not negative, so the
        // remainders taken from them are valid indexes.
        Gen<(int Seed, int[] Ops)> plans = Gen.Select(Gen.Int[0, Seeds.Length - 1], Gen.Int[0, int.MaxValue].Array[3, 45], (seed, ops) => (seed, ops));
        // Sample blocks its thread, so it runs on another one; otherwise the time limit below
        // could not fire when a document makes the parser hang.
        var run = Task.Run(() => plans.Sample(plan => Check(Mutate(plan.Seed, plan.Ops)), iter: 1500));
        await run.WaitAsync(TimeSpan.FromMinutes(5));
    }

    private static string Mutate(int seed, int[] ops)
    {
        // Parsed anew on each call because the changes are made in place. The root is never
        // replaced, as slots exist just inside containers, so its cast to a dictionary further
        // down holds.
        object tree = JsonTree.Parse(Seeds[seed])!;
        // Each step uses three integers: kind, place and payload. One or two left over at the end
        // are ignored.
        for (int i = 0; i + 2 < ops.Length; i += 3)
        {
            List<(object Container, object Slot)> slots = [];
            // Collected again in each step, since the previous one may have removed entries,
            // shifted list indexes or added containers.
            Collect(tree, slots);
            // Kinds 0 and 4 remove the entry, 1 puts in a palette value, 2 a hostile string, 3
            // wraps the value in nesting and 5 sets a known key.
            int kind = ops[i] % 6;
            int pick = ops[i + 1];
            int payload = ops[i + 2];
            if (kind == 5)
            {
                // Put a hostile value under a key the parsers read, in some object of the tree.
                List<OrderedDictionary<string, object?>> objects = [.. slots.Select(s => s.Container).OfType<OrderedDictionary<string, object?>>().Distinct()];
                // Slots name a container only if it has entries. Adding the root keeps the list
                // from being empty, which would make the remainder below divide by zero.
                objects.Add((OrderedDictionary<string, object?>)tree);
                // One payload picks both parts: with 26 keys, 55 gives key 55 % 26 = 3, "image",
                // and value 55 / 26 = 2, "../../outside".
                objects[pick % objects.Count][Keys[payload % Keys.Length]] = Hostile[(payload / Keys.Length) % Hostile.Length];
                continue;
            }
            // Earlier removals may have emptied the document; a later step of kind 5 can still
            // fill it again.
            if (slots.Count == 0)
            {
                continue;
            }
            (object container, object slot) = slots[pick % slots.Count];
            // For kind 3 the depth is 1 to 90 and an even payload nests in objects, an odd one in
            // lists: 91 gives two lists. Removals get null here and do not use it.
            object? replacement = kind switch
            {
                1 => Palette[payload % Palette.Length](),
                2 => Hostile[payload % Hostile.Length],
                3 => Nest(Get(container, slot), 1 + payload % 90, payload % 2 == 0),
                _ => null,
            };
            if (kind is 0 or 4 && container is OrderedDictionary<string, object?> dictionary)
            {
                dictionary.Remove((string)slot);
            }
            else if (kind is 0 or 4)
            {
                ((List<object?>)container).RemoveAt((int)slot);
            }
            else
            {
                Set(container, slot, replacement);
            }
        }
        return JsonSerializer.Serialize(tree, Writer);
    }

    private static void Check(string document)
    {
        string sandbox = Path.Join(Path.GetTempPath(), "kivo-mutation-tests", Guid.NewGuid().ToString("N"));
        // The data folder lies one level below the sandbox, so something written beside it shows
        // up in the sandbox listing.
        string root = Path.Join(sandbox, "data");
        Directory.CreateDirectory(root);
        try
        {
            using (TestApp.Scope(root))
            {
                // A null result is a valid outcome for a damaged document; an exception is not.
                // The parsers are created inside the scope because they take their paths from
                // TestApp.Current.
                Property? property = PropertyDocument.Parse(document, "https://svc/properties/api/v2/x", new PropertyParserSceneConnected(TestApp.Current.Paths), new PropertyParserFloorConnected(TestApp.Current.Paths), out _);
                if (property is not null)
                {
                    // The result is not used: the call has to get through whatever the parser
                    // accepted without throwing.
                    PropertyInspector.Describe(property);
                    foreach (ImageAsset image in Images(property))
                    {
                        // The separator after the root matters: without it a sibling such as
                        // "data2" would pass as a path inside "data".
                        Assert.True(image.PathAndFileName is null || image.PathAndFileName.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal), image.PathAndFileName);
                        Assert.True(image.Name is null || FileNames.IsSafe(image.Name), image.Name);
                    }
                    // Comparing the parent folder demands a direct child of Properties, which is
                    // stricter than a prefix check.
                    Assert.True(property.FolderPath is null || Path.GetDirectoryName(property.FolderPath) == Path.Join(root, "Properties"), property.FolderPath);
                }
            }
            Assert.Equal([root], Directory.GetFileSystemEntries(sandbox));
            foreach (string entry in Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories))
            {
                // Split into segments so that each folder name on the way is checked, not just the
                // last one.
                Assert.All(Path.GetRelativePath(root, entry).Split(Path.DirectorySeparatorChar), segment => Assert.True(FileNames.IsSafe(segment), segment));
            }
        }
        finally
        {
            Directory.Delete(sandbox, recursive: true);
        }
    }

    /// <summary>
    /// Logo, photosphere and thumbnail may be null; OfType drops those entries.
    /// </summary>
    private static IEnumerable<ImageAsset> Images(Property property)
    {
        IEnumerable<ImageAsset?> all = property.CoverPhotos.Append(property.AgentLogo)
            .Concat(property.Structure.Floors.SelectMany(f => f.Scenes).SelectMany(s => s.Scans.Select(scan => scan.Photosphere).Append(s.Thumbnail)));
        return all.OfType<ImageAsset>();
    }

    /// <summary>
    /// Lists each entry of the tree, parents before children. A container appears once per entry it
    /// holds, hence the Distinct in Mutate. Anything that is neither an ordered dictionary nor a
    /// list counts as a leaf.
    /// </summary>
    private static void Collect(object node, List<(object, object)> slots)
    {
        if (node is OrderedDictionary<string, object?> dictionary)
        {
            foreach ((string key, object? value) in dictionary)
            {
                slots.Add((dictionary, key));
                if (value is not null)
                {
                    Collect(value, slots);
                }
            }
        }
        else if (node is List<object?> list)
        {
            for (int i = 0; i < list.Count; i++)
            {
                slots.Add((list, i));
                if (list[i] is { } value)
                {
                    Collect(value, slots);
                }
            }
        }
    }

    /// <summary>
    /// The casts rely on pairs made by Collect: string slots go with dictionaries and integer slots
    /// with lists. The same holds for Set.
    /// </summary>
    private static object? Get(object container, object slot) =>
        container is OrderedDictionary<string, object?> dictionary ? dictionary[(string)slot] : ((List<object?>)container)[(int)slot];

    private static void Set(object container, object slot, object? value)
    {
        if (container is OrderedDictionary<string, object?> dictionary)
        {
            dictionary[(string)slot] = value;
        }
        else
        {
            ((List<object?>)container)[(int)slot] = value;
        }
    }

    /// <summary>
    /// Wraps from the inside out: value 5 at depth 2 in lists becomes [[5]]. The existing subtree
    /// is reused, not copied, and the caller puts the wrapper in its old slot. A null becomes
    /// "leaf" so there is something to wrap.
    /// </summary>
    private static object Nest(object? value, int depth, bool inObjects)
    {
        object current = value ?? "leaf";
        for (int i = 0; i < depth; i++)
        {
            current = inObjects ? new OrderedDictionary<string, object?> { ["n"] = current } : new List<object?> { current };
        }
        return current;
    }
}
