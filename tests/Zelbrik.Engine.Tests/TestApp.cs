using System.Numerics;
using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Testing;

namespace Zelbrik.Engine.Tests;

/// <summary>A headless app with a 1080 x 1920 screen (one canvas unit per pixel).</summary>
internal sealed class TestApp
{
    public readonly TestHost Host;
    public readonly HeadlessBackend Backend;
    public readonly App App;

    public TestApp(int width = 1080, int height = 1920)
    {
        Host = new TestHost(width, height);
        Backend = Host.Backend;
        App = Host.App;
    }

    public Node Root => App.Root;

    /// <summary>A node with an Image, centred on the canvas by default.</summary>
    public Node Box(string name, Vector2 pos, Vector2 size, Node parent = null)
    {
        var n = new Node(name, parent ?? App.Root) { AnchoredPosition = pos, SizeDelta = size };
        n.AddComponent<Image>();
        return n;
    }

    /// <summary>Screen point of a canvas offset from the screen centre.</summary>
    public static Vector2 Centre(float dx = 0, float dy = 0) => new(540 + dx, 960 + dy);
}
