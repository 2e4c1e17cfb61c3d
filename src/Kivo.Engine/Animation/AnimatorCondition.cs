namespace Kivo.Engine.Animation;

/// <summary>One test of a transition against a named parameter.</summary>
public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode);
