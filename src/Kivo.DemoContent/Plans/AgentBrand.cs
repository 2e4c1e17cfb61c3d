using System.Numerics;

namespace Kivo.DemoContent.Plans;

/// <summary>The estate agent whose logo a property shows.</summary>
public sealed record AgentBrand(string Name, string Initials, Vector3 Colour, string LogoName);
