using BusRoute.Engine;
using BusRoute.Tests.Engine;

namespace BusRoute.Tests.Performance;

// counts the bytes its thread allocates: collections that other tests set off while it counts blur the figure
[Collection(ProcessWide.Name)]
public class UiAllocationTests
{
    [Fact]
    public void Laying_out_a_label_again_allocates_nothing()
    {
        UiText label = null!;
        using var host = TestScenes.Loaded(s =>
        {
            var root = s.CreateObject("Canvas");
            root.AddComponent(new Canvas());
            label = s.CreateObject("Speed", root).AddComponent(new UiText { Text = "km/h", Wrap = true });
            label.Place(0.5f, 0.5f, 0, 0, 90, 120);
        });
        var m = host.Ui.Measurer;
        // This first layout happens before the count starts, so what it allocates is not measured.
        // The same list must come back later, which shows that unchanged text is not broken into
        // lines again.
        var first = label.Layout(m).Lines;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) label.Layout(m);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(first, label.Layout(m).Lines);

        // a changing number on one line is laid out anew without garbage (its own string aside)
        var numbers = Enumerable.Range(0, 100).Select(i => i.ToString()).ToArray();
        // The number strings already exist when the counter is read, so just the layouts are
        // measured.
        before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var n in numbers) { label.Text = n; label.Layout(m); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The last number must show, so the cheap path cannot pass by returning old lines.
        Assert.Equal(new[] { "99" }, label.Layout(m).Lines);

        // what does not fit on one line still wraps
        label.Text = "a long line of words that wraps";
        Assert.True(label.Layout(m).Lines.Count > 1);
    }
}
