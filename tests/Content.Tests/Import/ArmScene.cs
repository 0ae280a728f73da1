namespace Tarnvale.Content.Tests.Import;

/// <summary>
/// A small scene as the open-source editor saves it: a 2D skeleton with an upper arm at (10, 0)
/// turned a quarter (π/2, clockwise on screen since y points down) and a forearm 20 units along it,
/// a sprite on each, and a "wave" animation with a rotation track, a visibility track and an event.
/// </summary>
internal static class ArmScene
{
    public const string Text = """
        [gd_scene load_steps=4 format=3 uid="uid://b6arm"]

        [ext_resource type="Texture2D" uid="uid://c1" path="res://art/arm.png" id="1_tex"]

        [sub_resource type="Animation" id="Animation_wave"]
        resource_name = "wave"
        length = 1.0
        loop_mode = 1
        tracks/0/type = "value"
        tracks/0/imported = false
        tracks/0/enabled = true
        tracks/0/path = NodePath("Skeleton2D/upper:rotation")
        tracks/0/interp = 1
        tracks/0/loop_wrap = true
        tracks/0/keys = {
        "times": PackedFloat32Array(0, 1),
        "transitions": PackedFloat32Array(1, 1),
        "update": 0,
        "values": [1.5707964, 0.0]
        }
        tracks/1/type = "value"
        tracks/1/path = NodePath("Skeleton2D/upper/fore/hand:visible")
        tracks/1/interp = 1
        tracks/1/keys = {
        "times": PackedFloat32Array(0, 0.5),
        "transitions": PackedFloat32Array(1, 1),
        "update": 1,
        "values": [true, false]
        }
        tracks/2/type = "method"
        tracks/2/path = NodePath(".")
        tracks/2/keys = {
        "times": PackedFloat32Array(0.25),
        "transitions": PackedFloat32Array(1),
        "values": [{
        "args": ["wave", 3, 0.5, "hi"],
        "method": &"emit_event"
        }]
        }

        [sub_resource type="AnimationLibrary" id="AnimationLibrary_1"]
        _data = {
        &"wave": SubResource("Animation_wave")
        }

        [node name="Arm" type="Node2D"]

        [node name="Skeleton2D" type="Skeleton2D" parent="."]

        [node name="upper" type="Bone2D" parent="Skeleton2D"]
        position = Vector2(10, 0)
        rotation = 1.5707964
        rest = Transform2D(1, 0, 0, 1, 10, 0)

        [node name="fore" type="Bone2D" parent="Skeleton2D/upper"]
        position = Vector2(20, 0)
        length = 16.0

        [node name="upper_part" type="Sprite2D" parent="Skeleton2D/upper"]
        texture = ExtResource("1_tex")
        region_enabled = true
        region_rect = Rect2(0, 0, 8, 4)
        position = Vector2(10, 0)

        [node name="hand" type="Sprite2D" parent="Skeleton2D/upper/fore"]
        modulate = Color(1, 0.5, 0.5, 1)
        texture = ExtResource("1_tex")
        region_enabled = true
        region_rect = Rect2(8, 0, 8, 8)

        [node name="AnimationPlayer" type="AnimationPlayer" parent="."]
        libraries = {
        &"": SubResource("AnimationLibrary_1")
        }
        """;
}
