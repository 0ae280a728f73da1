using Tarnvale.Engine.Raylib.Rendering;
using Tarnvale.Engine.Raylib.Windowing;

namespace Tarnvale.Engine.Raylib.Tests;

/// <summary>
/// One real window and GPU backend for all the backend tests, opened by the first test that runs:
/// opening and closing a GL context for every test is slow and, with the software driver, now and
/// then crashed the test process.
/// </summary>
public sealed class BackendWindowFixture : IDisposable
{
    public const int Size = 200;

    private RaylibWindow? window;
    private RaylibRenderBackend? backend;

    public RaylibRenderBackend Backend
    {
        get
        {
            window ??= new RaylibWindow(new WindowOptions { Width = Size, Height = Size, Resizable = false, Title = "Tarnvale backend test" });
            return backend ??= new RaylibRenderBackend();
        }
    }

    public void Dispose()
    {
        backend?.Dispose();
        window?.Dispose();
    }
}
