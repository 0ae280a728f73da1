/*
 * Holds the Lua scripts written by the schemas command to the bytes that ProtoSchemaCompiler gives
 * in this process. The test writes the Schemas texts under a temp content folder's lua directory
 * and runs the CLI on that folder. It then scans the same tree, compiles each schema itself and
 * compares the result with the script on disk. With CONTENT_CLI set, this compares a separately
 * published CLI with the compiler loaded here.
 */
using Tarnvale.Content.Build;

namespace Tarnvale.Content.Tests.Commands;

public sealed class SchemasCommandTests
{
    // Every kind of descriptor the writer walks: imports, enums, maps, oneofs, packed and nested repeated
    // fields, options, reserved ranges, services, proto2 groups, defaults and extensions.
    private static readonly (string Path, string Text)[] Schemas =
    [
        ("net/common.proto", """
            syntax = "proto3";
            package net;
            // A point on the map.
            enum Color { RED = 0; GREEN = 1; BLUE = 2; }
            message Vec { float x = 1; float y = 2; double z = 3; }
            """),
        ("net/hero.proto", """
            syntax = "proto3";
            package game;
            import "net/common.proto";
            option java_package = "x.y";
            message Hero {
              string name = 1;
              int32 level = 2 [deprecated = true];
              repeated string items = 3;
              repeated int32 scores = 4 [packed = true];
              map<string, int64> stats = 5;
              oneof pick { string a = 6; bytes b = 7; }
              net.Vec pos = 8;
              net.Color color = 9;
              message Inner { repeated Inner kids = 1; sint64 s = 2; fixed32 f = 3; bool ok = 4; uint64 u = 5; }
              repeated Inner inner = 10;
              enum Kind { K0 = 0; K1 = 1; reserved 5; }
              Kind kind = 11;
              reserved 20 to 25;
              reserved "old";
            }
            service Lobby { rpc Join(Hero) returns (Hero); rpc Stream(stream Hero) returns (stream Hero); }
            """),
        ("legacy.proto", """
            syntax = "proto2";
            package legacy;
            message Req {
              required int32 id = 1;
              optional string s = 2 [default = "x"];
              repeated double d = 3;
              extensions 100 to 199;
              optional group G = 4 { optional int32 v = 5; }
            }
            extend Req { optional int32 more = 100; }
            """),
    ];

    [Fact]
    public void Schema_scripts_from_the_command_match_the_compiler_byte_for_byte()
    {
        using var folder = new TempFolder();
        // Also the import root passed to the compiler below: net/hero.proto imports
        // "net/common.proto", a path that resolves from here and not from the importing file's
        // folder.
        var luaRoot = folder.File("lua");
        foreach (var (path, text) in Schemas)
        {
            // WriteAllText does not create folders, and two of the schemas sit in net. For
            // legacy.proto this creates the lua folder itself.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(luaRoot, path))!);
            File.WriteAllText(Path.Combine(luaRoot, path), text);
        }

        var result = ContentCli.Run("schemas", "--content", folder.Path);

        Assert.True(result.ExitCode == 0, result.Output);
        // The scan runs after the command, so the filter keeps anything but schemas out of the
        // loop.
        foreach (var schema in ContentTree.Scan(folder.Path, "lua").Where(f => f.RelativePath.EndsWith(".proto", StringComparison.Ordinal)))
        {
            // Compile returns null with the reason in error; throwing it shows why a schema failed
            // instead of a bare null.
            var expected = ProtoSchemaCompiler.ToLuaModule(ProtoSchemaCompiler.Compile(schema, luaRoot, out var error) ?? throw new InvalidOperationException(error), schema.Name);
            // Scripts are located from the content folder, as RelativePath starts there. A script
            // that was not written makes ReadAllBytes throw, so it fails the test as well.
            // Comparing bytes makes encoding and line ends count too.
            Assert.Equal(expected, File.ReadAllBytes(Path.Combine(folder.Path, ProtoSchemaCompiler.ScriptNameOf(schema.RelativePath))));
        }
    }
}
