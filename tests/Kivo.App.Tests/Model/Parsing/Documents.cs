/*
 * Supplies one sample document for each of the two property layouts, as constants that tests can
 * parse directly, damage at random or turn into a dictionary with Read.
 */
using Kivo.App.Model.Parsing;

namespace Kivo.App.Tests.Model.Parsing;

/// <summary>Small hand-written property documents.</summary>
public static class Documents
{
    /// <summary>
    /// Mixes well-formed entries with ones that do not fit. Floor "b" has number 2, matching
    /// connection key "2", whose ids 11 and 12 and photospheres ps-1 and ps-3 refer to the hall and
    /// the kitchen. Keys "7" and "ground" match no floor number, "0" holds an object instead of an
    /// array, and "junk", 5 and 7 sit where objects belong. Floors and scene orders are
    /// deliberately unsorted, so keep these irregularities when editing.
    /// </summary>
    public const string SceneConnected = """
        {
          "version": "v2",
          "error": "None",
          "id": "5f00aa",
          "isCommercial": true,
          "shortenedUrl": "https://kivo.example/s/5f00aa",
          "coverPhoto": "https://img.example/5f00aa/cover.jpg?w=800",
          "details": {
            "agentLogo": "https://img.example/logos/agent.png",
            "price": 450000, "address": "1 High Street", "description": "A house.", "sqft": 1200.5,
            "pricePerMetric": "375", "bedrooms": 3, "bathrooms": 2, "transactionType": "Sale"
          },
          "floors": {
            "b": { "floorNumber": 2, "isExterior": false, "scenes": {
              "s1": { "name": "Hall", "type": "HALL", "id": "scene-hall", "processedSceneId": 11, "order": 2,
                      "thumbnail": "https://img.example/t/hall.jpg",
                      "scans": {
                        "k1": { "rawScanId": "raw-1", "image": "https://img.example/p/hall-1.jpg", "photosphereId": "ps-1",
                                "processedPhotosphereId": 101, "x": 250, "y": 100, "z": 1, "rotationInDegree": 90 },
                        "k2": { "rawScanId": "raw-2", "image": "https://img.example/p/hall-2.jpg", "processedPhotosphereId": 102 }
                      } },
              "s2": { "name": "Kitchen", "type": "Kitchen", "id": "scene-kitchen", "processedSceneId": 12, "order": 1,
                      "thumbnail": "https://img.example/t/kitchen.jpg",
                      "scans": { "k3": { "image": "https://img.example/p/kitchen.jpg", "photosphereId": "ps-3", "processedPhotosphereId": 103, "x": -100 } } },
              "junk": 5
            } },
            "a": { "floorNumber": 0, "scenes": {
              "s3": { "name": "Garden", "type": "GARDEN", "id": "scene-garden", "processedSceneId": 13, "order": 0,
                      "thumbnail": "https://img.example/t/garden.jpg" }
            } }
          },
          "horizontalConnections": {
            "2": [ { "firstProcessedSceneId": 11, "secondProcessedSceneId": 12, "firstPhotosphereId": "ps-1",
                     "secondPhotosphereId": "ps-3", "x": 100, "y": -50, "z": 1 }, "junk" ],
            "7": [ { "firstProcessedSceneId": 11, "secondProcessedSceneId": 13 } ],
            "ground": [ { "firstProcessedSceneId": 11, "secondProcessedSceneId": 13 } ],
            "0": { "not": "an array" }
          },
          "portals": [
            { "name": "Stairs down", "destination": "ps-3", "locationRoomId": "scene-hall", "x": 10, "y": 20, "z": 2.5 },
            { "name": "Garden door", "destination": "ps-1" },
            7
          ]
        }
        """;

    /// <summary>
    /// Has rooms in place of floors and scenes, and no version or cover photo. The details are
    /// strings where the other sample mostly has numbers. Room types are missing, empty, upper case
    /// and lower case in turn, and the heights 0, 0.5, 1 and 2.7 truncate to floors 0, 0, 1 and 2.
    /// The portal's destination is the room id r2, since that room has no photosphereId.
    /// </summary>
    public const string FloorConnected = """
        {
          "error": "None",
          "id": "5f00bb",
          "isCommercial": false,
          "details": { "price": "1", "address": "2", "description": "3", "sqft": "4", "pricePerMetric": "5",
                       "bedrooms": "6", "bathrooms": "7", "transactionType": "8" },
          "portals": [ { "name": "Bedroom", "destination": "r2", "z": 1 } ],
          "rooms": [
            { "id": "r1", "name": "Bedroom", "image": "https://img.example/v1/r1.jpg", "photosphereId": "p1",
              "thumbnail": "https://img.example/v1/t1.jpg", "z": 0, "rotationInDegree": 90 },
            { "id": "r2", "name": "Master Bedroom", "type": "", "image": "https://img.example/v1/r2.jpg", "z": 0.5 },
            { "id": "r3", "name": "Bedroom", "type": "KITCHEN", "image": "https://img.example/v1/r3.jpg", "z": 1 },
            "junk",
            { "id": "r4", "name": "Bedroom", "type": "kitchen", "image": "https://img.example/v1/r4.jpg", "z": 2.7, "x": 250, "y": 100 }
          ]
        }
        """;

    /// <summary>
    /// ReadObject reports failure by returning null and an error text. Throwing with that text
    /// makes a malformed sample fail at once with its reason, instead of as a null reference later
    /// in the test.
    /// </summary>
    public static IReadOnlyDictionary<string, object?> Read(string json) =>
        PropertyDocument.ReadObject(json, out string? error) ?? throw new InvalidOperationException(error);
}
