/*
 * Tests that a JSON material file among the resources loads as a Material, and that a broken one
 * fails with its file name in the message. Each test gets a temporary package folder and a host
 * pointed at it; Load writes sweep.json there and asks the engine's resources for it. The last
 * test reaches the same file through a template's field instead.
 */
using Tarnvale.Engine.Assets;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Platform;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.Scenes;
using Tarnvale.Engine.Tests.Platform;

namespace Tarnvale.Engine.Tests.Render;

/// <summary>Material assets among the built-in resources, read as a document's material field would read them.</summary>
public sealed class MaterialAssetTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly TestDirectory dir = new();

    public MaterialAssetTests()
    {
        // Created up front because File.WriteAllText does not create missing folders.
        Directory.CreateDirectory(dir.Combine("package", AssetServices.ResourcesFolder, "materials"));
        host.Engine.UseApplication(new ApplicationOptions { DataRoot = dir.Path, StreamingAssetsPath = dir.Combine("package") });
    }

    public void Dispose()
    {
        // The host goes first, since its application still points into the directory that is
        // deleted next.
        host.Dispose();
        dir.Dispose();
    }

    /// <summary>
    /// Writes the JSON as the only material and loads it by its resource path, which leaves out the
    /// resources folder and the extension. xUnit builds a new instance of the class for each case,
    /// so no file or loaded asset carries over from another.
    /// </summary>
    private object? Load(string json)
    {
        File.WriteAllText(dir.Combine("package", AssetServices.ResourcesFolder, "materials", "sweep.json"), json);
        return host.Engine.Assets.Resources.Load("materials/sweep", typeof(Material));
    }

    [Fact]
    public void A_material_names_its_shader_and_starting_values()
    {
        var material = Assert.IsType<Material>(Load("""{ "shader": "Tarnvale/HighlightSweep", "floats": { "_HighlightWidth": 20 }, "colors": { "_BaseColor": "#FDB900" } }"""));
        Assert.Equal("Tarnvale/HighlightSweep", material.Shader.Name);
        Assert.Equal(20f, material.GetFloat("_HighlightWidth"));
    }

    /// <summary>
    /// The cases go from outside to inside: cut-off JSON, a root that is not an object, an unknown
    /// shader, then values of the wrong kind. "gold" is a string as colours need, but not a colour
    /// that can be read.
    /// </summary>
    [Theory]
    [InlineData("{ \"shader\": ")]
    [InlineData("[ 1, 2 ]")]
    [InlineData("{ \"shader\": \"Nope/Missing\" }")]
    [InlineData("{ \"shader\": \"Tarnvale/HighlightSweep\", \"floats\": { \"_HighlightWidth\": \"wide\" } }")]
    [InlineData("{ \"shader\": \"Tarnvale/HighlightSweep\", \"colors\": { \"_BaseColor\": 12 } }")]
    [InlineData("{ \"shader\": \"Tarnvale/HighlightSweep\", \"colors\": { \"_BaseColor\": \"gold\" } }")]
    [InlineData("{ \"shader\": \"Tarnvale/HighlightSweep\", \"vectors\": { \"_Dir\": 3 } }")]
    [InlineData("{ \"shader\": \"Tarnvale/HighlightSweep\", \"vectors\": { \"_Dir\": [ \"x\" ] } }")]
    public void A_material_that_does_not_read_fails_naming_its_file(string json)
    {
        // Assert.Throws wants exactly FormatException, so a JSON parser's own exception must not
        // come through unconverted.
        var error = Assert.Throws<FormatException>(() => Load(json));
        Assert.Contains("sweep.json", error.Message);
    }

    [Fact]
    public void A_template_field_with_a_broken_material_fails_naming_the_material_file()
    {
        // The JSON is well formed, but the shader is a number instead of a name. The template
        // itself parses; the error comes when Instantiate resolves the field's asset.
        File.WriteAllText(dir.Combine("package", AssetServices.ResourcesFolder, "materials", "sweep.json"), "{ \"shader\": 5 }");
        var template = Template.Parse("""{ "name": "t", "objects": [ { "name": "Glow", "rect": { "sizeDelta": [100, 40] }, "components": [ { "type": "UIText", "fields": { "Text": "glow", "CustomMaterial": { "asset": "materials/sweep" } } } ] } ] }""", "glow.template.json");
        // Any exception type is accepted here; what matters is that the message names the material
        // file and not just the template.
        var error = Assert.ThrowsAny<Exception>(() => template.Instantiate());
        Assert.Contains("sweep.json", error.Message);
        // A failed Instantiate must not leave its half-built object findable in the scene.
        Assert.Null(Tarnvale.Engine.Core.SceneObject.Find("Glow"));
    }
}
