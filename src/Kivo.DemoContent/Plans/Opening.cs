namespace Kivo.DemoContent.Plans;

/// <summary>
/// A hole in the walls that lie on one line: along x at z = <see cref="Line"/> when <see cref="AlongX"/>,
/// otherwise along z at x = <see cref="Line"/>; it spans [<see cref="From"/>, <see cref="To"/>] along the
/// wall and [<see cref="Bottom"/>, <see cref="Top"/>] above the floor.
/// </summary>
public sealed record Opening(OpeningKind Kind, bool AlongX, float Line, float From, float To, float Bottom, float Top);
