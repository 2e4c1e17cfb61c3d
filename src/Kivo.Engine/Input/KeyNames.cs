namespace Kivo.Engine.Input;

/// <summary>Names of the keys the system reacts to, as hosts and scripts report them.</summary>
public static class KeyNames
{
    /// <summary>The phone's back key; Escape on the desktop.</summary>
    public const string Back = "back";

    /// <summary>The headset's close button; the VR view's "X" or its key on the desktop.</summary>
    public const string HeadsetClose = "close";
}
