/*
 * Checks the geometry and texture coordinates that an image builds for its sliced, filled and
 * plain modes. The constructor gives each test a 200 × 100 image, spanning -100..100 by -50..50
 * around its centre, with a bordered sprite; a test then sets properties and calls GetMesh
 * directly, without running a frame. Quads and UvRect reduce a quad to its bounding rectangle, and
 * Area adds up signed triangles for shapes that are not rectangles.
 */
using System.Numerics;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.UI;
using Tarnvale.Engine.UI.Graphics;

namespace Tarnvale.Engine.Tests.UI;

public sealed class ImageMeshTests : IDisposable
{
    private readonly UIFixture ui = new();
    private readonly UIImage image;
    private readonly Sprite sprite;

    public ImageMeshTests()
    {
        image = UIFixture.Image("image", ui.Canvas().SceneObject, Vector2.Zero, new Vector2(200, 100));
        var texture = ui.Backend.CreateTexture("panel", 64, 64, new byte[64 * 64 * 4]);
        // A 32×32 picture at the atlas's top-left with a border of 8 (left), 4 (bottom), 8 (right), 12 (top).
        sprite = new Sprite("panel", texture, new Rect(0, 0, 32, 32), border: new Vector4(8, 4, 8, 12));
        image.Sprite = sprite;
    }

    public void Dispose() => ui.Dispose();

    [Fact]
    public void SlicedImagesKeepTheirCornersAndStretchTheMiddle()
    {
        image.Type = ImageType.Sliced;
        var mesh = image.GetMesh();
        Assert.Equal(9, mesh.QuadCount);
        var quads = Quads(mesh);
        // The nine pieces run row by row from the bottom left. Quad 0 is the 8 × 4 corner, quad 4
        // the middle with 200 - 8 - 8 = 184 by 100 - 4 - 12 = 84, and quad 8 the 8 × 12 top right
        // corner.
        Assert.Equal(new Rect(-100, -50, 8, 4), quads[0]);
        Assert.Equal(new Rect(-92, -46, 184, 84), quads[4]);
        Assert.Equal(new Rect(92, 38, 8, 12), quads[8]);
        // The centre piece samples the picture inside its border: u 8..24 of 64, v 12..28 of 64.
        var uv = UvRect(mesh, 4);
        Assert.Equal(new Rect(8 / 64f, 12 / 64f, 16 / 64f, 16 / 64f), uv);

        image.FillCenter = false;
        Assert.Equal(8, image.GetMesh().QuadCount);
    }

    [Fact]
    public void BordersWiderThanTheRectangleShrinkInProportion()
    {
        image.Type = ImageType.Sliced;
        // The side borders need 8 + 8 = 16 units but only 8 are there, so both shrink by half to
        // 4.
        image.Rect.SizeDelta = new Vector2(8, 100);
        var quads = Quads(image.GetMesh());
        Assert.Equal(4f, quads[0].Width, 3);
        // The rightmost edge must still be at 4, half the width, so the shrunken pieces do not
        // spill over.
        Assert.Equal(-4f + 4f, quads.Max(q => q.XMax) - 4f, 3);
    }

    public static TheoryData<FillMethod, int, bool, float, float> Fills => new()
    {
        { FillMethod.Horizontal, 0, true, 0.5f, 0.5f },
        { FillMethod.Vertical, 1, true, 0.3f, 0.3f },
        { FillMethod.Radial360, 0, true, 0.25f, 0.25f },
        { FillMethod.Radial360, 2, false, 0.625f, 0.625f },
        { FillMethod.Radial360, 0, true, 1f, 1f },
        { FillMethod.Radial180, 0, true, 0.5f, 0.5f },
        { FillMethod.Radial90, 0, true, 0.5f, 0.5f },
        { FillMethod.Radial90, 2, false, 1f, 1f },
        { FillMethod.Radial360, 0, true, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void FilledImagesCoverTheirShareOfTheRectangle(FillMethod method, int origin, bool clockwise, float amount, float share)
    {
        // On a square, a 45° wedge from the centre to the edge covers an eighth of the area, so a
        // radial fill of 0.625 covers 6250 of 10000 units.
        image.Rect.SizeDelta = new Vector2(100, 100);
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillClockwise = clockwise;
        image.FillAmount = amount;
        var mesh = image.GetMesh();
        // The area is signed, so this also fails when triangles wind clockwise. Area alone would
        // miss geometry in the wrong place, hence the range checks below.
        Assert.Equal(share * 100 * 100, Area(mesh), 0);
        foreach (var v in mesh.Vertices.ToArray())
        {
            Assert.InRange(v.Position.X, -50.001f, 50.001f);
            Assert.InRange(v.Position.Y, -50.001f, 50.001f);
        }
    }

    [Fact]
    public void AHorizontalFillFromTheLeftCoversTheLeftPartAndItsPicture()
    {
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Horizontal;
        image.FillAmount = 0.25f;
        var mesh = image.GetMesh();
        // A quarter of 200 is 50 units from the left edge. The picture is cut, not squeezed: 8 of
        // its 32 texels remain, which is 8 / 64 of the texture.
        Assert.Equal(new Rect(-100, -50, 50, 100), Quads(mesh)[0]);
        Assert.Equal(new Rect(0, 0, 8 / 64f, 0.5f), UvRect(mesh, 0));
    }

    [Fact]
    public void PreservedAspectCentresThePicture()
    {
        image.PreserveAspect = true;
        // The square picture is limited by the height of 100, which leaves 50 units free on either
        // side.
        Assert.Equal(new Rect(-50, -50, 100, 100), Quads(image.GetMesh())[0]);
    }

    /// <summary>
    /// Looks at four consecutive vertices per quad, in whatever corner order. The result is the
    /// quad's exact shape only while its sides are parallel to the axes.
    /// </summary>
    private static List<Rect> Quads(UIMesh mesh)
    {
        var v = mesh.Vertices;
        var result = new List<Rect>();
        for (var q = 0; q < mesh.QuadCount; q++)
        {
            var min = Vector2.Min(Vector2.Min(v[q * 4].Position, v[q * 4 + 1].Position), Vector2.Min(v[q * 4 + 2].Position, v[q * 4 + 3].Position));
            var max = Vector2.Max(Vector2.Max(v[q * 4].Position, v[q * 4 + 1].Position), Vector2.Max(v[q * 4 + 2].Position, v[q * 4 + 3].Position));
            result.Add(new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y));
        }

        return result;
    }

    private static Rect UvRect(UIMesh mesh, int quad)
    {
        var v = mesh.Vertices.Slice(quad * 4, 4).ToArray().Select(x => x.Uv).ToList();
        var min = v.Aggregate(Vector2.Min);
        var max = v.Aggregate(Vector2.Max);
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>The area the quads cover (each as two triangles), counter-clockwise positive.</summary>
    private static float Area(UIMesh mesh)
    {
        var v = mesh.Vertices;
        var area = 0f;
        for (var q = 0; q < mesh.QuadCount; q++)
        {
            // The two triangles share the diagonal from vertex 0 to vertex 2. A quad collapsed
            // into a triangle by a repeated vertex still adds up correctly, because the flat half
            // counts as zero.
            area += Triangle(v[q * 4].Position, v[q * 4 + 1].Position, v[q * 4 + 2].Position);
            area += Triangle(v[q * 4].Position, v[q * 4 + 2].Position, v[q * 4 + 3].Position);
        }

        return area;
    }

    /// <summary>
    /// Half the cross product of the two sides leaving a: (0,0), (1,0), (0,1) gives 0.5, and
    /// swapping the last two gives -0.5.
    /// </summary>
    private static float Triangle(Vector2 a, Vector2 b, Vector2 c) => ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) / 2f;
}
