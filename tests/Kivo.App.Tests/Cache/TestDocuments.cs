namespace Kivo.App.Tests.Cache;

/// <summary>Small property documents in the service's version-2 form.</summary>
internal static class TestDocuments
{
    /// <summary>One floor, one scene with a thumbnail, two scans, complete details, and one portal to nowhere.</summary>
    public static string ValidV2(string id) => $$"""
        {
          "version": "v2", "error": "None", "id": "{{id}}", "isCommercial": false,
          "coverPhoto": "http://img.test/{{id}}/cover.jpg",
          "details": { "agentLogo": "http://img.test/logos/agent.png", "price": "1", "address": "1 Test Road", "description": "d",
                       "sqft": "1", "pricePerMetric": "1", "bedrooms": "1",
                       "bathrooms": "1",
                       "transactionType": "Sale" },
          "floors": { "0": { "floorNumber": 0, "isExterior": false, "scenes": {
            "hall": { "name": "Hall", "type": "HALL", "id": "scene-hall", "processedSceneId": 1, "order": 0,
                      "thumbnail": "http://img.test/{{id}}/thumb.jpg",
                      "scans": {
                        "s1": { "rawScanId": "scan-1", "image": "http://img.test/{{id}}/scan-1.jpg", "photosphereId": "ps-1", "processedPhotosphereId": 1, "x": 0, "y": 0, "z": 0, "rotationInDegree": 0 },
                        "s2": { "rawScanId": "scan-2", "image": "http://img.test/{{id}}/scan-2.jpg", "photosphereId": "ps-2", "processedPhotosphereId": 2, "x": 100, "y": 0, "z": 0, "rotationInDegree": 0 }
                      } } } } },
          "horizontalConnections": {},
          "portals": [ { "origin": "ps-1", "destination": "ps-missing", "x": 0, "y": 0, "z": 0 } ]
        }
        """;
}
