/*
 * Checks that generated property documents, once parsed, agree with the plans they were made from.
 * The fixture generates the content once at the smallest size, and the theory runs once per
 * property id. Each run looks up the plan, finds the one or two documents in the property's
 * folder, puts a real address in place of the base placeholder, parses, and compares scans,
 * portals, rooms and links with the plan. Nothing is downloaded: the address just has to show up
 * in the parsed URLs.
 */
using System.Numerics;
using Kivo.App.Cache;
using Kivo.App.Errors;
using Kivo.App.Model;
using Kivo.App.Model.Inspection;
using Kivo.App.Model.Parsing;
using Kivo.App.Tests.Core;
using Kivo.DemoContent;
using Kivo.DemoContent.Documents;
using Kivo.DemoContent.Plans;

namespace Kivo.Integration.Tests.Model;

/// <summary>The generated demo documents parse into the properties their plans describe.</summary>
public sealed class DemoDocumentTests : IClassFixture<DemoDocumentTests.GeneratedContent>
{
    private const string Base = "http://127.0.0.1:8123/";

    private readonly GeneratedContent content;

    public DemoDocumentTests(GeneratedContent content) => this.content = content;

    public sealed class GeneratedContent : IDisposable
    {
        public GeneratedContent()
        {
            // A new GUID for each run keeps parallel or aborted runs out of each other's folders.
            Folder = Path.Join(Path.GetTempPath(), "kivo-demo-documents", Guid.NewGuid().ToString("N"));
            DemoGenerator.Generate(new DemoOptions(Path.Join(Folder, "content"), Size: DemoGenerator.MIN_SIZE));
        }

        public string Folder { get; }

        /// <summary>
        /// A subfolder, so that the data folders made by the tests lie beside the content and go
        /// with the same delete.
        /// </summary>
        public string Content => Path.Join(Folder, "content");

        public void Dispose() => Directory.Delete(Folder, recursive: true);
    }

    public static TheoryData<string> Plans => new(DemoGenerator.PropertyIds);

    [Theory]
    [MemberData(nameof(Plans))]
    public void Every_document_of_a_demo_property_parses_into_its_plan(string id)
    {
        // Single throws when the id is missing or occurs twice, so a mismatch between the id list
        // and the plans shows here.
        PropertyPlan plan = DemoProperties.Create(1).Single(p => p.Id == id);
        string folder = ContentPaths.PropertyFolder(content.Content, id);
        // A property may have either document or both. Those that do not exist are dropped, and
        // the check below stops a property with none from passing untested.
        string[] documents = [.. new[] { ContentPaths.SCENE_CONNECTED_DOCUMENT, ContentPaths.FLOOR_CONNECTED_DOCUMENT }.Select(name => Path.Join(folder, name)).Where(File.Exists)];
        Assert.NotEmpty(documents);
        // Each property gets a data root of its own. The scope must be open before the parsers are
        // made, since they take their paths from the current app, and the folder path is checked
        // against this root.
        string root = Path.Join(content.Folder, "data-" + id);
        using IDisposable scope = TestApp.Scope(root);

        foreach (string path in documents)
        {
            string text = File.ReadAllText(path).Replace(ContentPaths.BASE, Base, StringComparison.Ordinal);
            Assert.DoesNotContain("$BASE$", text, StringComparison.Ordinal);
            var v2 = new PropertyParserSceneConnected(TestApp.Current.Paths);
            var v1 = new PropertyParserFloorConnected(TestApp.Current.Paths);
            Property? property = PropertyDocument.Parse(text, Base + "properties/api/v2/" + id, v2, v1, out string? error);
            Assert.Null(error);
            Assert.NotNull(property);
            // Both parsers are offered for either document, so the file name tells which kind
            // Parse should have recognised.
            bool sceneConnected = path.EndsWith(ContentPaths.SCENE_CONNECTED_DOCUMENT, StringComparison.Ordinal);
            Assert.Equal(sceneConnected ? PropertyDataType.SCENE_CONNECTED : PropertyDataType.FLOOR_CONNECTED, property.DataType);
            // Compared as one tuple, so a failure shows id, commercial flag and server error
            // together. An unpublished plan must come out as IsNotPublished and still have its
            // full structure.
            Assert.Equal((id, plan.IsCommercial, plan.IsPublished ? PropertyServerError.None : PropertyServerError.IsNotPublished), (property.Id, property.IsCommercial, property.PropertyServerError));
            Assert.Equal(Path.Join(root, "Properties", id), property.FolderPath);
            Assert.True(property.AllImagesHaveUrls());
            Assert.NotNull(property.Details.Price);
            Assert.NotNull(property.AgentLogo);
            Assert.All(property.CoverPhotos, cover => Assert.StartsWith(Base, cover.Url, StringComparison.Ordinal));

            List<Scan> scans = [.. property.Structure.Floors.SelectMany(f => f.GetAllScansOnThisFloor())];
            Assert.Equal(plan.Points.Count, scans.Count);
            foreach (CapturePoint point in plan.Points)
            {
                Scan scan = Assert.IsType<Scan>(property.Structure.GetScanFromId(point.PhotosphereId));
                Assert.Equal(point.ImageName, scan.Photosphere!.Name);
                Assert.StartsWith(Base, scan.Photosphere.Url, StringComparison.Ordinal);
                // Height comes from the floor's level, not from the point. The 1 mm tolerance
                // absorbs rounding on the way through the document's text.
                Assert.True(Vector3.Distance(new Vector3(point.X, point.Floor.Level, point.Z), scan.Position) < 1e-3f,
                    point.Key + " is at " + scan.Position + ", planned (" + point.X + ", " + point.Floor.Level + ", " + point.Z + ")");
                Assert.NotNull(scan.ParentScene!.Thumbnail);
            }
            Assert.Equal(plan.Portals.Count, property.Structure.Portals.Count);
            // Rooms as scenes, and the links between them, are compared for the scene-connected
            // document alone; the other kind is held to the checks outside this block.
            if (sceneConnected)
            {
                Assert.Equal(plan.Rooms.Count(), property.Structure.Floors.Sum(f => f.Scenes.Count));
                Assert.Equal(plan.Links.Count, property.Structure.GetAllHorizontalConnections().Count);
                Assert.All(property.Structure.Floors.SelectMany(f => f.HorizontalConnections), c => Assert.True(c.FirstScene is not null && c.SecondScene is not null));
            }
            // A portal whose destination is not a known scan would lead nowhere.
            Assert.All(property.Structure.Portals, portal => Assert.NotNull(property.Structure.GetScanFromId(portal.Destination)));

            string description = PropertyInspector.Describe(property);
            // The description serves as the failure message, cut to 200 characters; Math.Min keeps
            // the range valid when it is shorter.
            Assert.True(property.Structure.NavGraph!.HasBuilt, description[..Math.Min(200, description.Length)]);
        }
    }
}
