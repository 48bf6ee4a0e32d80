namespace BrimLark.Engine;

/// <summary>
/// Backends may cull clockwise triangles, so everything emitted for DrawTriangles is turned
/// counter-clockwise in y-up screen space (mirrored sprites and line joints would otherwise vanish).
/// </summary>
internal static class Winding
{
    public static void MakeCounterClockwise(Span<DrawVertex> triangles)
    {
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            var a = triangles[i].Position; var b = triangles[i + 1].Position; var c = triangles[i + 2].Position;
            var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            if (cross < 0) (triangles[i + 1], triangles[i + 2]) = (triangles[i + 2], triangles[i + 1]);
        }
    }
}
