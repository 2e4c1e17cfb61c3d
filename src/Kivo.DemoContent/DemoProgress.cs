namespace Kivo.DemoContent;

/// <summary>Progress of a generation: items done out of the total, and the item just finished.</summary>
public readonly record struct DemoProgress(int Done, int Total, string Item);
