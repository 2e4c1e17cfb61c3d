namespace Kivo.App.Model.Assets;

// A byte: every image asset holds one, and a document names thousands of them.
/// <summary>What a picture is for; decides the folder it is cached in.</summary>
public enum ImageAssetType : byte
{
    CoverPhoto = 0,
    Map = 1,
    FloorPlan = 2,
    Photosphere = 3,
    Thumbnail = 4,
    AgentLogo = 5,
}
