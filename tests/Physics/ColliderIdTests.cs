using System.Numerics;
using BusRoute.Engine;

namespace BusRoute.Tests.Physics;

/// <summary>
/// The ids that order a collider pair (which of two triggers comes first, the key of a touching pair) are counted
/// by each world: a game running beside another in the process numbers its colliders as it would alone.
/// </summary>
public class ColliderIdTests
{
    static List<Collider> Row(Scene s, string prefix, int n)
    {
        var row = new List<Collider>();
        for (int i = 0; i < n; i++)
            row.Add(PhysicsKit.Box(s, $"{prefix}{i}", new Vector3(3 * i, 0, 0), trigger: i % 2 == 1).GetComponent<Collider>()!);
        return row;
    }

    static int[] Ids(List<Collider> colliders)
    {
        var ids = new int[colliders.Count];
        for (int i = 0; i < ids.Length; i++) ids[i] = colliders[i].Id;
        return ids;
    }

    [Fact]
    public void Two_games_in_one_process_number_their_colliders_alike_in_the_order_their_scenes_bring_them_in()
    {
        List<Collider> first = null!, second = null!;
        var a = PhysicsKit.Load(s => first = Row(s, "A", 4));
        var b = PhysicsKit.Load(s => second = Row(s, "B", 4));
        a.RunFrames(3);
        b.RunFrames(3);

        // a collider shown later in the first game goes on with that game's count, whatever the second did
        var late = PhysicsKit.Box(a.CurrentScene!, "Late", new Vector3(0, 5, 0)).GetComponent<Collider>()!;
        first.Add(late);
        second.Add(PhysicsKit.Box(b.CurrentScene!, "Late", new Vector3(0, 5, 0)).GetComponent<Collider>()!);
        a.RunFrames(1);
        b.RunFrames(1);

        Assert.Equal(Ids(first), Ids(second));
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, Ids(first));
    }

    [Fact]
    public void After_a_scene_load_new_colliders_count_on_past_the_kept_ones()
    {
        Collider kept = null!;
        List<Collider> next = null!;
        var host = new GameHost(new HostOptions
        {
            Catalog = new SceneCatalog()
                .Add("One", s => { kept = PhysicsKit.Box(s, "Kept", Vector3.Zero, trigger: true).GetComponent<Collider>()!; Row(s, "Gone", 3); })
                .Add("Two", s => next = Row(s, "New", 3)),
        });
        Log.ToStandardError = false;
        host.LoadScene("One");
        host.RunFrames(2);
        host.KeepAcrossScenes(kept.Object);
        int keptId = kept.Id;
        host.LoadScene("Two");
        host.RunFrames(2);

        Assert.True(kept.IsInWorld);
        Assert.Equal(keptId, kept.Id);
        // the world is cleared but its count is not: no new collider takes an id a kept one holds
        Assert.Equal(new[] { 5, 6, 7 }, Ids(next));
    }
}
