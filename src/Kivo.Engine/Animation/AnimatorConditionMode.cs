namespace Kivo.Engine.Animation;

public enum AnimatorConditionMode
{
    /// <summary>The bool (or trigger) is true.</summary>
    If = 0,

    /// <summary>The bool is false.</summary>
    IfNot = 1,
}
