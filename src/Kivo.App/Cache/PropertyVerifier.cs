/*
 * Checks a parsed property and writes the verdict onto the property itself instead of returning
 * it. Verify runs the structure check first, because the later checks and trims walk floors,
 * scenes and scans without testing them for null. The server verdict, details, scan and image
 * checks follow, then the two trims. An unusable property ends in Fail, which reports through the
 * shared Global. The checks are static and can be called alone; the instance holds only the
 * property being verified, so it serves one Verify at a time.
 */
using Kivo.App.Core;
using Kivo.App.Errors;
using Kivo.App.Model;
using Kivo.App.Net;

namespace Kivo.App.Cache;

/// <summary>
/// Decides whether a parsed property is usable (structure, server verdict, details, a scan somewhere,
/// image URLs) and trims portals and horizontal connections that point nowhere.
/// </summary>
public sealed class PropertyVerifier
{
    public PropertyVerifier(Global global) => Global = global;

    private Global Global { get; }

    private Property? currentProperty;

    /// <summary>Sets <see cref="Property.Valid"/> and the trimmed flags; raises the parse failure for an unusable property.</summary>
    public void Verify(Property? property)
    {
        // A null property returns quietly: no error is raised and no analytics event is sent.
        if (property is null)
        {
            return;
        }

        currentProperty = property;
        try
        {
            // A broken structure stops here, before the trims, so both trimmed flags keep their
            // earlier values.
            if (!VerifyStructure(property))
            {
                property.Valid = false;
                Fail();
                return;
            }
            // The checks short-circuit: after an unacceptable server error DetailsAreValid is not
            // called, so it does not mark the details ready.
            property.Valid = HasValidServerError(property)
                && DetailsAreValid(property.Details)
                && HaveAtleastOneLevelSceneAndScan(property)
                && property.AllImagesHaveUrls();
            // The trims come after the verdict and do not alter it, and they run for an invalid
            // property too.
            TrimPortals(property);
            TrimHorizontalConnections(property);
            if (!property.Valid)
            {
                Fail();
            }
        }
        finally
        {
            currentProperty = null;
        }
    }

    /// <summary>At least one floor, no missing floor, every scene with a thumbnail, every scan with a photosphere.</summary>
    public static bool VerifyStructure(Property? property)
    {
        if (property is null || property.Structure.Floors.Count == 0)
        {
            return false;
        }

        foreach (var floor in property.Structure.Floors)
        {
            if (floor is null)
            {
                return false;
            }

            foreach (var scene in floor.Scenes)
            {
                if (scene?.Thumbnail is null)
                {
                    return false;
                }

                foreach (var scan in scene.Scans)
                {
                    if (scan?.Photosphere is null)
                    {
                        return false;
                    }
                }
            }
        }
        return true;
    }

    /// <summary>
    /// Orphaned scenes are the one server error let through; TrimHorizontalConnections later drops
    /// connections whose scenes cannot be found.
    /// </summary>
    public static bool HasValidServerError(Property property) =>
        property.PropertyServerError is PropertyServerError.None or PropertyServerError.OrphanedScenesInHorizontalConnections;

    /// <summary>Every detail present (an empty text counts); marks the details ready when they are.</summary>
    public static bool DetailsAreValid(PropertyDetails? details)
    {
        if (details is null)
        {
            return false;
        }

        bool valid = details.Price is not null && details.Address is not null && details.Description is not null
            && details.SquareFeet is not null && details.PricePerMetric is not null && details.Bedrooms is not null
            && details.Bathrooms is not null && details.TransactionType is not null;
        if (valid)
        {
            // The flag is only ever raised here; incomplete details leave it as it was.
            details.DataIsReady = true;
        }

        return valid;
    }

    /// <summary>
    /// One scan anywhere is enough: floors holding 0, 0 and 1 scans pass. Null floors or scenes
    /// would throw, so VerifyStructure must have passed first.
    /// </summary>
    public static bool HaveAtleastOneLevelSceneAndScan(Property property) =>
        property.Structure.Floors.Exists(floor => floor.Scenes.Exists(scene => scene.Scans.Count > 0));

    private static void TrimPortals(Property property)
    {
        int removed = property.Structure.Portals.RemoveAll(portal => property.Structure.GetScanFromId(portal.Destination) is null);
        property.PortalsWereTrimmed = removed > 0;
    }

    private static void TrimHorizontalConnections(Property property)
    {
        // One missing end makes a connection dangling. Distinct counts a connection listed on two
        // floors once, and ToList finishes the walk over the floors before the loop below starts
        // removing.
        var dangling = property.Structure.Floors
            .SelectMany(floor => floor.HorizontalConnections)
            .Where(c => property.Structure.GetSceneFromProcessedSceneId(c.FirstProcessedSceneId) is null
                        || property.Structure.GetSceneFromProcessedSceneId(c.SecondProcessedSceneId) is null)
            .Distinct()
            .ToList();
        foreach (var connection in dangling)
        {
            property.Structure.RemoveHorizontalConnection(connection);
        }

        property.HorizontalConnectionsWereTrimmed = dangling.Count > 0;
    }

    private void Fail()
    {
        Global.ErrorHandler.Raise(new Error(ErrorType.PROPERTY_JSON_PARSE_FAILURE, Global.UsableConnection()));
        Global.RetrievalAnalytics.Send(RetrievalAnalytics.PARSING_FAILURE);
    }

    /// <summary>The property under verification, while <see cref="Verify"/> runs.</summary>
    public Property? CurrentProperty => currentProperty;
}
