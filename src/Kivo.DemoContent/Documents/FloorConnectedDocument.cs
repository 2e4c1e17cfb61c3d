using Kivo.DemoContent.Plans;

namespace Kivo.DemoContent.Documents;

/// <summary>
/// Writes a property's version-1 ("floor-connected") document: one room entry per capture point, its storey
/// given by the height "z", its type left out where the name implies it.
/// </summary>
public static class FloorConnectedDocument
{
    public static byte[] Write(PropertyPlan plan) => DocumentWriting.Write(w =>
    {
        DocumentWriting.Header(w, plan, "v1");
        DocumentWriting.Portals(w, plan);
        w.WriteStartArray("rooms");
        foreach (RoomPlan room in plan.Rooms)
        {
            foreach (CapturePoint point in room.Points)
            {
                w.WriteStartObject();
                w.WriteString("id", point.RawScanId);
                w.WriteString("name", room.Name);
                if (room.Type is not null)
                {
                    w.WriteString("type", room.Type);
                }

                w.WriteString("image", ContentPaths.FileUrl(plan.Id, point.ImageName));
                w.WriteString("photosphereId", point.PhotosphereId);
                w.WriteString("thumbnail", ContentPaths.FileUrl(plan.Id, room.ThumbnailName));
                DocumentWriting.Position(w, point.X, point.Z, point.Floor.Level);
                w.WriteNumber("rotationInDegree", Headings.FloorConnectedRotation(point));
                w.WriteEndObject();
            }
        }
        w.WriteEndArray();
    });
}
