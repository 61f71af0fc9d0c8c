/*
 * Checks the component that reorders a canvas's children so that the one nearest the camera comes
 * last. Each test places children through Tags, steps the host so that passes run, and compares
 * the child names in order. The constructor publishes a camera node through the static Z.myCam,
 * which Dispose clears again.
 */
using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Hosting;
using Plaza.Engine.UI;
using Plaza.Game.Frontend;
using Plaza.Game.State;

namespace Plaza.Game.Tests.Frontend;

[Collection("GlobalState")]
public sealed class Adjust3DCanvasTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Node canvas = new("Canvas");

    public Adjust3DCanvasTests()
    {
        Z.Reset();
        // The camera stands 5 above the ground, so a distance that counted height would differ
        // from the ground distances the cases rely on.
        var cam = new Node("Camera") { LocalPosition = new Vector3(0f, 5f, 0f) };
        cam.SetParent(host.Loop.SceneRoot);
        Z.myCam = cam;
    }

    public void Dispose() => Z.Reset();

    private void Tags(params (string Name, Vector3 At)[] tags)
    {
        foreach (var (name, at) in tags)
        {
            var n = new Node(name) { LocalPosition = at };
            n.SetParent(canvas);
        }
        // The children are attached first and the canvas joins the scene last, so the first step
        // already sees the full list.
        canvas.AddComponent(new Adjust3DCanvas());
        canvas.SetParent(host.Loop.SceneRoot);
    }

    private string Order() => string.Join(",", canvas.Children.Select(c => c.Name));

    /// <summary>
    /// In the first case the ground distances are 10, 2 and about 7.07, so b moves to the end
    /// although it hangs 50 up, and the others keep their order.
    /// </summary>
    [Theory]
    // The nearest across the ground goes last; height plays no part.
    [InlineData("a:10,0,0 b:0,50,2 c:5,0,5", "a,c,b")]
    // A tie: the earlier child wins.
    [InlineData("a:3,0,4 b:0,0,5 c:9,0,9", "b,c,a")]
    // Directly above the camera: distance 0.
    [InlineData("a:1,0,1 b:0,-3,0 c:2,0,2", "a,c,b")]
    public void The_nearest_child_moves_to_the_end_on_the_first_pass(string layout, string expected)
    {
        Tags([.. layout.Split(' ').Select(Parse)]);
        host.Step();
        Assert.Equal(expected, Order());
    }

    [Fact]
    public void Passes_repeat_every_half_second_and_keep_the_last_choice_when_nothing_is_near()
    {
        Tags(("a", new Vector3(1f, 0f, 0f)), ("b", new Vector3(2f, 0f, 0f)), ("far", new Vector3(20000f, 0f, 0f)));
        host.Step();
        // The child at distance 1 stood at index 0 and went to the end.
        Assert.Equal("b,far,a", Order());
        host.StepFor(0.4f);
        Assert.Equal("b,far,a", Order()); // no pass yet
        canvas.Find("a")!.LocalPosition = new Vector3(30000f, 0f, 0f);
        canvas.Find("b")!.LocalPosition = new Vector3(30000f, 0f, 0f);
        // 0.4 + 0.2 s crosses the half-second mark, so a second pass has run.
        host.StepFor(0.2f);
        // Nothing within 9999: the index chosen before (0, where a stood) is used again, and moves b.
        Assert.Equal("far,a,b", Order());
    }

    [Fact]
    public void A_canvas_without_children_is_left_alone_and_world_rectangles_count_where_laid_out()
    {
        canvas.AddComponent(new Canvas { RenderMode = CanvasRenderMode.WorldSpace, WorldScale = 1f });
        Tags();
        // 1.2 s spans more than two intervals, so repeated passes meet the empty list.
        host.StepFor(1.2f);
        Assert.Empty(canvas.Children);
        // Name tags are placed by their anchored 3D position, not by their node.
        foreach (var (name, at) in new[] { ("near", new Vector3(1f, 0f, 1f)), ("far", new Vector3(8f, 0f, 8f)) })
        {
            var n = new Node(name);
            n.AddComponent(new RectTransform { AnchoredPosition3D = at });
            n.SetParent(canvas);
        }
        canvas.Children[1].SetAsFirstSibling(); // far, near
        canvas.Children[0].GetComponent<RectTransform>()!.AnchoredPosition3D = new Vector3(8f, 0f, 8f);
        host.StepFor(0.6f);
        Assert.Equal("far,near", Order());
        // Now 0.5 from the camera against about 1.41 for near, so the next pass swaps them.
        canvas.Find("far")!.GetComponent<RectTransform>()!.AnchoredPosition3D = new Vector3(0.5f, 0f, 0f);
        host.StepFor(0.6f);
        Assert.Equal("near,far", Order());
    }

    private static (string, Vector3) Parse(string entry)
    {
        string[] parts = entry.Split(':');
        float[] v = [.. parts[1].Split(',').Select(s => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture))];
        return (parts[0], new Vector3(v[0], v[1], v[2]));
    }
}
