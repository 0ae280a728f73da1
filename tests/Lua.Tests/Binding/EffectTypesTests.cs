/*
 * Runs Lua scripts against engine objects and checks the results from C#, covering particle
 * systems, renderers, lights and animators. Each test builds a scene object, publishes it or one
 * of its components as a Lua global and runs script chunks with DoString. Globals set by one chunk
 * stay in the state, so later chunks and the final assertions can read them. Time moves only when
 * a test calls host.RunFrames.
 */
using Tarnvale.Engine.Animation;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Effects;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Render;
using Tarnvale.Lua.Runtime;

namespace Tarnvale.Lua.Tests.Binding;

/// <summary>Scripts drive particle systems, trails, lights and animators found on objects by type name.</summary>
public sealed class EffectTypesTests : IDisposable
{
    /// <summary>
    /// A fixed frame of 0.1 seconds makes animation times exact multiples that the tests can
    /// predict.
    /// </summary>
    private readonly HeadlessHost host = new(frameSeconds: 0.1);
    private readonly LuaState state = new();

    public void Dispose()
    {
        // Disposed in reverse order of creation, so the Lua state is gone before the host whose
        // objects its scripts used.
        state.Dispose();
        host.Dispose();
    }

    [Fact]
    public void A_script_sets_up_and_plays_a_particle_effect_and_orders_its_renderers()
    {
        var fx = new SceneObject("fx_hit");
        var ps = fx.AddComponent<ParticleSystem>();
        // With no play on awake and an emission rate of 0 set by the script, the 12 particles from
        // Emit are the only ones to count.
        ps.PlayOnAwake = false;
        fx.AddComponent<ParticleSystemRenderer>();
        fx.AddComponent<TrailRenderer>();
        var light = fx.AddComponent<Light>();
        state.SetGlobal("fx", fx);

        state.DoString("""
            local ps = fx:GetComponent("ParticleSystem")
            ps.StartLifetime = MinMaxCurve.Constant(2)
            ps.StartSize = MinMaxCurve.Between(1, 3)
            ps.Emission.RateOverTime = MinMaxCurve.Constant(0)
            ps.Shape.ShapeType = ParticleShapeType.Circle
            ps:Emit(12)
            fx:GetComponent("Renderer").SortingOrder = 11
            fx:GetComponent("TrailRenderer").SortingOrder = 11
            fx:GetComponent("ParticleSystemRenderer").Material:SetFloat("_UseClipRect", 1)
            fx:GetComponent("Light").Intensity = 0.5
            count = ps.ParticleCount
            """, "@fx.lua");

        // Lua integers arrive as long, hence 12L; an int would not compare equal to the boxed
        // value.
        Assert.Equal(12L, state.DoString("return count")[0]);
        // The script set this one through the base type name "Renderer". Had the lookup found the
        // trail instead, the particle renderer would not have received 11.
        Assert.Equal(11, fx.GetComponent<ParticleSystemRenderer>()!.SortingOrder);
        Assert.Equal(11, fx.GetComponent<TrailRenderer>()!.SortingOrder);
        Assert.Equal(1f, fx.GetComponent<ParticleSystemRenderer>()!.Material.GetFloat("_UseClipRect"));
        Assert.Equal(0.5f, light.Intensity);
        Assert.Equal(2f, ps.StartLifetime.Evaluate(0f, 0.5f));
    }

    [Fact]
    public void A_script_finds_a_sibling_component_from_a_component_by_type_name()
    {
        var fx = new SceneObject("fx_glow");
        var light = fx.AddComponent<Light>();
        fx.AddComponent<TrailRenderer>();
        state.SetGlobal("light", light);

        // The lookup starts from a component, not from the scene object, and must give nil for a
        // type that the object lacks.
        state.DoString("""
            light:GetComponent("TrailRenderer").SortingOrder = 4
            missing = light:GetComponent("ParticleSystem") == nil
            """, "@sibling.lua");

        Assert.Equal(4, fx.GetComponent<TrailRenderer>()!.SortingOrder);
        Assert.Equal(true, state.DoString("return missing")[0]);
    }

    [Fact]
    public void A_script_scrubs_an_animator_by_speed_playback_mode_and_normalised_time()
    {
        var city = new SceneObject("City");
        var animator = city.AddComponent<Animator>();
        // The clip is 1 second long, so normalised time equals elapsed seconds at speed 1.
        animator.Controller = AnimatorController.Parse("""
            { "parameters": [ { "name": "Reverse", "type": "bool" } ],
              "layers": [ { "states": [ { "name": "Scroll", "clip": { "length": 1 } } ] } ] }
            """, "city.controller.json");
        state.SetGlobal("city", city);
        state.DoString("""
            anim = city:GetComponent("Animator")
            anim:StartPlayback()
            anim.Speed = 1
            """, "@scrub.lua");
        // Five frames of 0.1 seconds at speed 1 bring the time to 0.5.
        host.RunFrames(5);
        state.DoString("""
            forward = anim:GetNormalizedTime(0)
            anim:SetBool("Reverse", true)
            anim.Speed = -1
            """, "@scrub.lua");
        // Two frames at speed -1 take 0.2 off again, from 0.5 to 0.3.
        host.RunFrames(2);
        // The time must be read before Play, which moves the state back to 0. No frame runs
        // afterwards, so the last assertion can expect exactly 0.
        state.DoString("""
            back = anim:GetNormalizedTime(0)
            anim:Play("Scroll", 0, 0)
            name = anim:GetCurrentStateName(0)
            reverse = anim:GetBool("Reverse")
            """, "@scrub.lua");

        // Compared to three decimals, because adding up frames of 0.1 is not exact in binary
        // floating point.
        Assert.Equal(0.5, (double)state.DoString("return forward")[0]!, 3);
        Assert.Equal(0.3, (double)state.DoString("return back")[0]!, 3);
        Assert.Equal("Scroll", state.DoString("return name")[0]);
        Assert.Equal(true, state.DoString("return reverse")[0]);
        Assert.Equal(0f, animator.GetNormalizedTime(0));
    }
}
