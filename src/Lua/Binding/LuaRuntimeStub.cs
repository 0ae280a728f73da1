/*
 * Describes the runtime's script-side API to a Lua language server: value types, events, beats,
 * time and the routine functions added to coroutine. It is one string constant of annotations over
 * empty tables and functions, so it gives editors completion and type checks and implements
 * nothing. LuaStubWriter.Write puts it in the output folder under RuntimeStubName before the
 * generated stubs, and rewrites that file when the text on disk differs. The compiler does not
 * compare the annotations with the runtime, so a change to a script-side function or field has to
 * be repeated here by hand.
 */
namespace Tarnvale.Lua.Binding;

/// <summary>LuaLS annotations of what the runtime itself gives scripts (not generated: it is Lua).</summary>
internal static class LuaRuntimeStub
{
    public const string Text = """
        ---@meta
        -- The Tarnvale runtime's script-side API; generated bindings have files of their own.

        ---@class Vector2
        ---@field x number
        ---@field y number
        ---@operator add(Vector2): Vector2
        ---@operator sub(Vector2): Vector2
        ---@operator mul(number): Vector2
        ---@operator div(number): Vector2
        ---@operator unm: Vector2
        ---@overload fun(x?: number, y?: number): Vector2
        ---@field zero Vector2
        ---@field one Vector2
        ---@field up Vector2
        ---@field down Vector2
        ---@field left Vector2
        ---@field right Vector2
        Vector2 = {}
        ---@return Vector2
        function Vector2.New(x, y) end
        ---@return number
        function Vector2:Magnitude() end
        ---@return number
        function Vector2:SqrMagnitude() end
        ---@return Vector2
        function Vector2:Normalize() end
        ---@return Vector2
        function Vector2:Clone() end
        ---@return number
        function Vector2.Dot(a, b) end
        ---@return number
        function Vector2.Distance(a, b) end
        ---@return Vector2
        function Vector2.Lerp(a, b, t) end

        ---@class Vector3
        ---@field x number
        ---@field y number
        ---@field z number
        ---@operator add(Vector3): Vector3
        ---@operator sub(Vector3): Vector3
        ---@operator mul(number): Vector3
        ---@operator div(number): Vector3
        ---@operator unm: Vector3
        ---@overload fun(x?: number, y?: number, z?: number): Vector3
        ---@field zero Vector3
        ---@field one Vector3
        ---@field up Vector3
        ---@field down Vector3
        ---@field left Vector3
        ---@field right Vector3
        ---@field forward Vector3
        ---@field back Vector3
        Vector3 = {}
        ---@return Vector3
        function Vector3.New(x, y, z) end
        ---@return number
        function Vector3:Magnitude() end
        ---@return number
        function Vector3:SqrMagnitude() end
        ---@return Vector3
        function Vector3:Normalize() end
        ---@return Vector3
        function Vector3:Clone() end
        ---@return number
        function Vector3.Dot(a, b) end
        ---@return Vector3
        function Vector3.Cross(a, b) end
        ---@return number
        function Vector3.Distance(a, b) end
        ---@return number
        function Vector3.Angle(a, b) end
        ---@return Vector3
        function Vector3.Lerp(a, b, t) end
        ---@return Vector3
        function Vector3.Scale(a, b) end

        ---@class Vector4
        ---@field x number
        ---@field y number
        ---@field z number
        ---@field w number
        ---@overload fun(x?: number, y?: number, z?: number, w?: number): Vector4
        Vector4 = {}
        ---@return Vector4
        function Vector4.New(x, y, z, w) end

        ---@class Quaternion
        ---@field x number
        ---@field y number
        ---@field z number
        ---@field w number
        ---@operator mul(Quaternion): Quaternion
        ---@field identity Quaternion
        Quaternion = {}
        ---@return Quaternion
        function Quaternion.New(x, y, z, w) end
        ---Degrees; roll (z), then pitch (x), then yaw (y).
        ---@return Quaternion
        function Quaternion.Euler(x, y, z) end
        ---@param axis Vector3
        ---@return Quaternion
        function Quaternion.AngleAxis(angle, axis) end
        ---@return Quaternion
        function Quaternion:Inverse() end
        ---@return Quaternion
        function Quaternion:Normalize() end

        ---@class Color
        ---@field r number
        ---@field g number
        ---@field b number
        ---@field a number
        ---@overload fun(r?: number, g?: number, b?: number, a?: number): Color
        ---@field white Color
        ---@field black Color
        ---@field clear Color
        ---@field red Color
        ---@field green Color
        ---@field blue Color
        ---@field yellow Color
        ---@field gray Color
        Color = {}
        ---@return Color
        function Color.New(r, g, b, a) end
        ---@return Color
        function Color.Lerp(a, b, t) end

        ---@class Rect
        ---@field x number
        ---@field y number
        ---@field width number
        ---@field height number
        ---@overload fun(x?: number, y?: number, width?: number, height?: number): Rect
        Rect = {}
        ---@return Rect
        function Rect.New(x, y, width, height) end
        ---@param point Vector2
        ---@return boolean
        function Rect:Contains(point) end
        ---@param other Rect
        ---@return boolean
        function Rect:Overlaps(other) end

        ---A C# event of a bound object.
        ---@class LuaEvent
        LuaEvent = {}
        ---@param listener function
        function LuaEvent:Add(listener) end
        ---@param listener function
        function LuaEvent:Remove(listener) end

        ---A per-frame beat; listeners are called as func(owner) or func().
        ---@class Beat
        Beat = {}
        ---@param func function
        ---@param owner? any
        function Beat:Add(func, owner) end
        ---@param func function
        ---@param owner? any
        ---@return boolean removed
        function Beat:Remove(func, owner) end
        function Beat:Clear() end
        ---@return integer
        function Beat:Count() end

        ---@type Beat
        UpdateBeat = {}
        ---@type Beat
        LateUpdateBeat = {}
        ---@type Beat
        FixedUpdateBeat = {}

        ---@class Time
        ---@field deltaTime number
        ---@field unscaledDeltaTime number
        ---@field time number
        ---@field frameCount integer
        ---@field fixedDeltaTime number
        ---@field timeScale number
        Time = {}

        ---Runs f(...) as a routine on the engine's frame loop; returns its coroutine.
        ---@param f function
        ---@return thread
        function coroutine.start(f, ...) end
        ---Inside a routine: resume after this many seconds of scaled time.
        ---@param seconds number
        function coroutine.wait(seconds) end
        ---Inside a routine: resume after this many frames (default 1).
        ---@param frames? integer
        function coroutine.step(frames) end
        ---Inside a routine: resume once the engine operation (a WebRequest, a scene load) is done.
        ---@param operation EngineOperation
        function coroutine.www(operation) end
        ---@param operation EngineOperation
        function coroutine.waitfor(operation) end
        ---Stops a routine started with coroutine.start.
        ---@param co thread
        function coroutine.stop(co) end
        """;
}
