namespace BusRoute.Tests;

/// <summary>
/// Deals a long table of cases out to several test classes: a class plays its cases one after another,
/// and the classes run side by side. A class over the whole table names its slices as sealed classes
/// that each give <c>Cases</c>; every case lands in exactly one slice.
/// </summary>
internal static class Slices
{
    public static TheoryData<int> Of(IEnumerable<int> cases, int slice, int slices)
    {
        var data = new TheoryData<int>();
        int i = 0;
        foreach (var c in cases)
            if (i++ % slices == slice) data.Add(c);
        return data;
    }
}
