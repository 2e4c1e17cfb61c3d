namespace Kivo.DemoContent.Rendering;

/// <summary>FNV-1a over a text: the same number on every run (unlike string hash codes).</summary>
public static class StableHash
{
    public static int Of(string text, int seed = 0)
    {
        unchecked
        {
            uint h = 2166136261u ^ (uint)seed;
            foreach (char c in text)
            {
                h ^= c;
                h *= 16777619u;
            }
            return (int)(h & 0x7fffffff);
        }
    }
}
