/*
 * Turns a property plan into UTF-8 JSON in one pass. DocumentWriting.Write opens and closes the
 * root object; the body passed to it adds the shared header, the floors with their nested scenes
 * and scans, the links between rooms and then the portals. Floors, scenes and scans are objects
 * keyed by a number or id that the entry repeats inside, so those keys must be unique within their
 * parent. Each start call needs its matching end call in nesting order.
 */
using System.Globalization;
using System.Text.Json;
using Kivo.DemoContent.Plans;

namespace Kivo.DemoContent.Documents;

/// <summary>Writes a property's version-2 ("scene-connected") document: floors with their floor plans, scenes, scans, doorways, portals.</summary>
public static class SceneConnectedDocument
{
    public static byte[] Write(PropertyPlan plan) => DocumentWriting.Write(w =>
    {
        DocumentWriting.Header(w, plan, "v2");

        w.WriteStartObject("floors");
        foreach (FloorPlan floor in plan.Floors)
        {
            w.WriteStartObject(floor.Number.ToString(CultureInfo.InvariantCulture));
            w.WriteNumber("floorNumber", floor.Number);
            w.WriteBoolean("isExterior", floor.IsExterior);
            // A floor without rooms still gets an entry with an empty "scenes" object, but names
            // no picture; FloorPlanModel passes over such floors as well.
            if (floor.Rooms.Count > 0)
            {
                w.WriteString("floorPlan", ContentPaths.FileUrl(plan.Id, floor.FloorPlanName));
            }

            w.WriteStartObject("scenes");
            // Rooms without capture points are left out here but count in the test above, so a
            // floor can name a floor plan and have no scenes.
            foreach (RoomPlan? room in floor.Rooms.Where(r => r.Points.Count > 0))
            {
                w.WriteStartObject(room.SceneId);
                w.WriteString("name", room.Name);
                // The version-1 document leaves a missing type out; this one writes a fallback.
                w.WriteString("type", room.Type ?? "OTHER");
                w.WriteString("id", room.SceneId);
                w.WriteNumber("processedSceneId", room.ProcessedSceneId);
                w.WriteNumber("order", room.Order);
                w.WriteString("thumbnail", ContentPaths.FileUrl(plan.Id, room.ThumbnailName));
                w.WriteStartObject("scans");
                foreach (CapturePoint point in room.Points)
                {
                    w.WriteStartObject(point.RawScanId);
                    w.WriteString("rawScanId", point.RawScanId);
                    w.WriteString("image", ContentPaths.FileUrl(plan.Id, point.ImageName));
                    w.WriteString("photosphereId", point.PhotosphereId);
                    w.WriteNumber("processedPhotosphereId", point.ProcessedPhotosphereId);
                    // Metres become centimetres and z changes sign: x 1.25 and z 2 are written as
                    // x 125 and y -200.
                    DocumentWriting.Position(w, point.X, point.Z, floor.Level);
                    w.WriteNumber("rotationInDegree", Headings.SceneConnectedRotation(point));
                    w.WriteEndObject();
                }
                w.WriteEndObject();
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        w.WriteEndObject();

        w.WriteStartObject("horizontalConnections");
        // Grouping gives each floor number a single key, in order of first appearance; a floor
        // without links gets no key.
        foreach (IGrouping<int, RoomLink> group in plan.Links.GroupBy(l => l.Floor.Number))
        {
            w.WriteStartArray(group.Key.ToString(CultureInfo.InvariantCulture));
            foreach (RoomLink? link in group)
            {
                w.WriteStartObject();
                w.WriteNumber("firstProcessedSceneId", link.First.ProcessedSceneId);
                w.WriteNumber("secondProcessedSceneId", link.Second.ProcessedSceneId);
                w.WriteString("firstPhotosphereId", link.FirstPoint.PhotosphereId);
                w.WriteString("secondPhotosphereId", link.SecondPoint.PhotosphereId);
                DocumentWriting.Position(w, link.X, link.Z, link.Floor.Level);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        w.WriteEndObject();

        DocumentWriting.Portals(w, plan);
    });
}
