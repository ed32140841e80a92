namespace Zendra.Engine.Rendering;

/// <summary>Where packed textures go: pixels from the atlas's top-left corner, the atlas size, and the factor every texture was scaled by.</summary>
public sealed record PackLayout(int Width, int Height, float Scale, (int X, int Y, int W, int H)[] Places)
{
    /// <summary>The share of the atlas the textures cover.</summary>
    public double Occupancy => Places.Sum(p => (double)p.W * p.H) / ((double)Width * Height);
}
