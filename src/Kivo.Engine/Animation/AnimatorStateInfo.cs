namespace Kivo.Engine.Animation;

/// <summary>What a state machine behaviour is told about the state it belongs to.</summary>
public readonly record struct AnimatorStateInfo(string Name, int FullPathHash, int ShortNameHash, int LayerIndex, float NormalizedTime, float Length)
{
    public bool IsName(string name) => Name == name || Animator.StringToHash(name) == FullPathHash;
}
