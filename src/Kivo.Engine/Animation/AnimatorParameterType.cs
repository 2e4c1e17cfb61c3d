namespace Kivo.Engine.Animation;

public enum AnimatorParameterType
{
    Bool = 0,

    /// <summary>A bool that a transition consumes (sets back to false) when it fires.</summary>
    Trigger = 1,
}
