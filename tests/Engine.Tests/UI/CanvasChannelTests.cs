/*
 * Checks when a second texture coordinate written by a mesh modifier survives into the recorded
 * draw. The test sets the canvas's channels, attaches RectLocalCoordinates to an image, steps a
 * frame and reads Uv1 from the overlay's vertices.
 */
using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.UI;
using Tarnvale.Engine.UI.Graphics;

namespace Tarnvale.Engine.Tests.UI;

/// <summary>A canvas's extra shader channels decide whether the meshes' second texture coordinate reaches the shader.</summary>
public sealed class CanvasChannelTests : IDisposable
{
    private readonly UIFixture ui = new();

    public void Dispose() => ui.Dispose();

    [Theory]
    [InlineData(AdditionalCanvasShaderChannels.None, false)]
    [InlineData(AdditionalCanvasShaderChannels.Normal, false)]
    [InlineData(AdditionalCanvasShaderChannels.TexCoord1, true)]
    [InlineData(AdditionalCanvasShaderChannels.TexCoord1 | AdditionalCanvasShaderChannels.Tangent, true)]
    public void The_second_texture_coordinate_passes_only_with_the_first_extra_channel(AdditionalCanvasShaderChannels channels, bool passes)
    {
        var canvas = ui.Canvas();
        canvas.AdditionalShaderChannels = channels;
        var image = UIFixture.Image("Gradient", canvas.SceneObject, Vector2.Zero, new Vector2(100, 20));
        // The modifier writes Uv1 in each case, so zeros in the draw mean that the canvas held the
        // values back, not that they were missing.
        image.SceneObject.AddComponent<RectLocalCoordinates>();
        ui.Step();

        var draw = Assert.Single(ui.LastFrame.Pass("ui overlay").Draws);
        var uv1 = draw.Vertices.Select(v => v.Uv1).ToList();
        if (passes) Assert.Equal([new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1)], uv1);
        else Assert.All(uv1, v => Assert.Equal(Vector2.Zero, v));
    }

    // Writes each corner's place in the rectangle into the second texture coordinate, as gradient effects do.
    private sealed class RectLocalCoordinates : Behaviour, IMeshModifier
    {
        public void ModifyMesh(UIMesh mesh)
        {
            Vector2[] corners = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
            // The index modulo 4 starts the corners afresh for each quad: vertex 5 gets corner 1,
            // (1, 0). The changed copy must go back through SetVertex to take effect.
            for (var i = 0; i < mesh.VertexCount; i++) mesh.SetVertex(i, mesh.Vertices[i] with { Uv1 = corners[i % 4] });
        }
    }
}
