/*
 * Checks the pools that lend out copies of views: ObjectPooler, which copies one template under a
 * container, and the ObjectCollector forms, one keyed by template and one over views already
 * placed. The common cycle is to rent an item, give it back by disposing its token or by sweeping,
 * and rent it again in queue order. The tests follow this through active flags, child counts and
 * the pooled and rented collections. Fixture supplies an engine scope, a list and a template that
 * is itself a child of the list.
 */
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Game.Tests.Foundations.Scenes;
using Tarnwicks.Utils;

namespace Tarnwicks.Game.Tests.Foundations.Pools;

public class PoolTests
{
    public sealed class Row : Behaviour
    {
        [NonSerialized] public int Enables;
        [NonSerialized] public bool ActiveWhenFilled;
        protected override void OnEnable() => Enables++;
    }

    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Field initializers run in text order, so the engine scope exists before the List object
        /// is made. Keep it first.
        /// </summary>
        public readonly EngineScope Scope = new();
        public readonly GameObject List = new("List");
        public readonly Row Preset;
        public readonly ObjectPooler<Row> Pool = new();

        public Fixture(IOrdererPooler? orderer = null, int initial = 0)
        {
            Preset = new GameObject("Row", null, true, List).AddComponent<Row>();
            // Setup also switches the template off, though it was created active, so that it does
            // not show among the rows.
            Pool.Setup(List.Transform, Preset, initial, orderer);
        }

        /// <summary>
        /// The template is a child of the list too, hence the minus one: three rentals give four
        /// children and three copies. Other objects placed under the list are counted as well.
        /// </summary>
        public int Copies => List.ChildCount - 1;
        public void Dispose() => Scope.Dispose();
    }

    [Fact]
    public void A_refresh_that_sweeps_and_rents_again_reuses_the_same_copies_in_queue_order()
    {
        using var f = new Fixture();
        Assert.False(f.Preset.GameObject.ActiveSelf);
        // ToArray matters: Select is lazy, and each later pass over it would rent three more.
        var first = Enumerable.Range(0, 3).Select(_ => f.Pool.Rent().Item).ToArray();
        Assert.Equal(3, f.Copies);
        Assert.All(first, r => Assert.True(r.GameObject.ActiveSelf));

        f.Pool.Sweep();
        Assert.All(first, r => Assert.False(r.GameObject.ActiveSelf));
        var second = Enumerable.Range(0, 3).Select(_ => f.Pool.Rent().Item).ToArray();

        Assert.Equal(3, f.Copies);
        // The order is compared too: the sweep queues the copies as they were rented, and renting
        // takes from the front.
        Assert.Equal(first, second);
    }

    [Fact]
    public void Sweep_takes_in_views_left_under_the_container_but_never_the_template()
    {
        using var f = new Fixture();
        // This view was not made by the pool or rented from it. The sweep finds it as a child of
        // the container and queues it.
        var left = new GameObject("Left by the template", null, true, f.List).AddComponent<Row>();
        f.Pool.Sweep();
        Assert.False(left.GameObject.ActiveSelf);
        Assert.Equal(new[] { left }, f.Pool.PooledCollection);
        Assert.Same(left, f.Pool.Rent().Item);
        Assert.Equal(1, f.Copies); // nothing new was made
    }

    [Fact]
    public void Sweep_never_takes_the_parts_of_a_copy_for_copies()
    {
        // A pool of pages whose tiles share the page's component: the briefcase's page pool once handed a tile out
        // as a page, and renting a card under it parented the card under its own descendant.
        using var f = new Fixture();
        var page = f.Pool.Rent().Item;
        // These rows sit below a copy and not directly under the container, which is what the
        // sweep must go by.
        var tile = new GameObject("Tile", null, true, page.GameObject).AddComponent<Row>();
        var deeper = new GameObject("Deeper", null, true, tile.GameObject).AddComponent<Row>();

        f.Pool.Sweep();

        Assert.Equal(new[] { page }, f.Pool.PooledCollection);
        Assert.Same(page.GameObject, tile.GameObject.Parent);
        // ActiveSelf is the tile's own flag. Hiding the page must leave it set, or the tile would
        // stay hidden when the page is shown again.
        Assert.True(tile.GameObject.ActiveSelf);
        Assert.True(deeper.GameObject.ActiveSelf);
        Assert.Same(page, f.Pool.Rent().Item);
        // The one queued page is out again, so this rental has to make a new copy and must not
        // fall back on a nested row.
        var fresh = f.Pool.Rent().Item;
        Assert.NotSame(tile, fresh);
        Assert.NotSame(deeper, fresh);
    }

    [Fact]
    public void Tokens_return_their_item_once_and_count_as_rentals_until_the_sweep()
    {
        using var f = new Fixture();
        var (a, tokenA) = f.Pool.Rent();
        f.Pool.Rent();
        tokenA.Dispose();
        // A second disposal must do nothing; otherwise the item would be queued twice and could go
        // to two renters.
        tokenA.Dispose();
        // RentedCount counts rentals since the last sweep and stays at 2 after a return, while
        // RentedItems lists what is still out and drops to 1.
        Assert.Equal(2, f.Pool.RentedCount);
        Assert.Single(f.Pool.RentedItems);
        Assert.Single(f.Pool.PooledCollection);
        Assert.False(a.GameObject.ActiveSelf);

        f.Pool.Sweep();
        Assert.Equal(0, f.Pool.RentedCount);
        // This rental can be the very item tokenA was issued for, so a token has to be bound to
        // its rental and not just to its item.
        var (again, _) = f.Pool.Rent();
        tokenA.Dispose(); // an old token after the sweep does nothing to the new rental
        Assert.True(again.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_rented_copy_is_filled_while_inactive_and_shown_afterwards()
    {
        using var f = new Fixture(initial: 2);
        Assert.Equal(2, f.Copies);
        // The callback runs between taking the copy and activating it, so OnEnable sees filled
        // data. One enable in total also shows that the copies made ahead by initial: 2 were not
        // woken at that time.
        var (row, token) = f.Pool.Rent(initialize: (r, t) => r.ActiveWhenFilled = r.GameObject.ActiveSelf);
        Assert.False(row.ActiveWhenFilled);
        Assert.Equal(1, row.Enables);
        Assert.NotNull(token);
    }

    [Fact]
    public void A_copy_given_back_while_it_is_filled_stays_idle_and_goes_to_one_rental_at_a_time()
    {
        using var f = new Fixture();
        // The token is disposed inside the callback, before Rent would activate the copy. Rent
        // must notice this and leave the copy inactive, yet the rental still counts.
        var (empty, _) = f.Pool.Rent(initialize: (_, t) => t.Dispose());
        Assert.False(empty.GameObject.ActiveSelf);
        Assert.Empty(f.Pool.RentedItems);
        Assert.Equal(1, f.Pool.RentedCount);

        // The returned copy was queued once, so the first rental gets it and the second needs a
        // new one, which makes two copies.
        var (next, _) = f.Pool.Rent();
        var (other, _) = f.Pool.Rent();
        Assert.Same(empty, next);
        Assert.NotSame(next, other);
        Assert.Equal(2, f.Copies);
    }

    [Fact]
    public void Orderers_place_each_rental_first_last_or_before_a_target()
    {
        using (var f = new Fixture(new OrderAsFirst()))
        {
            // Each rental moves to the front, so the last one rented leads and the template ends
            // up fourth, outside the Take(3).
            var rows = Enumerable.Range(0, 3).Select(_ => f.Pool.Rent().Item).ToArray();
            Assert.Equal(new[] { rows[2], rows[1], rows[0] }, f.List.Children.Take(3).Select(c => c.GetComponent<Row>()).ToArray());
        }
        using (var f = new Fixture())
        {
            var footer = new GameObject("Footer", null, true, f.List).Transform;
            f.Pool.Orderer = new OrderAsBefore(footer);
            // Each rental goes directly before the footer, so a and b keep their rental order.
            // Copies bear the template's name, which is why the objects are compared as well as
            // the names.
            var a = f.Pool.Rent().Item;
            var b = f.Pool.Rent().Item;
            Assert.Equal(new[] { "Row", "Row", "Row", "Footer" }, f.List.Children.Select(c => c.Name).ToArray());
            Assert.Equal(new[] { a.GameObject, b.GameObject, footer.GameObject }, f.List.Children.Skip(1).ToArray());
            // The orderer can be replaced on a pool in use and applies from the next rental: a,
            // reused after the sweep, moves behind the footer.
            f.Pool.Orderer = new OrderAsLast();
            f.Pool.Sweep();
            Assert.Same(a, f.Pool.Rent().Item); // the sweep gave them back in rental order
            Assert.Same(a.GameObject, f.List.Children[^1]);
        }
    }

    [Fact]
    public void A_keyed_collector_keeps_one_queue_per_key_and_returns_items_to_their_own()
    {
        using var scope = new EngineScope();
        var parent = new GameObject("Rewards");
        var coin = new GameObject("Coin", null, true, parent).AddComponent<Row>();
        var gem = new GameObject("Gem", null, true, parent).AddComponent<Row>();
        var made = 0;
        var collector = new ObjectCollector<string, Row>();
        // The first function gives the key of a template, here its name; the second makes a copy
        // when the queue of that key is empty.
        collector.Setup(t => t.Name, t => { made++; return ObjectCopier.Copy(t.GameObject, parent.Transform).GetComponent<Row>()!; });

        var (c1, t1) = collector.Rent(coin);
        var (g1, _) = collector.Rent(gem);
        t1.Dispose();
        Assert.Equal(new[] { c1 }, collector.PooledCollection["Coin"]);
        Assert.Empty(collector.PooledCollection["Gem"]);
        // c1 is idle but belongs to "Coin", so the gem rental makes a new copy. With c1 and g1
        // that is three made, and the coin rental then reuses c1.
        Assert.NotSame(c1, collector.Rent(gem).Item);
        Assert.Same(c1, collector.Rent(coin).Item);
        collector.Sweep();
        // The second gem copy was not kept in a variable, so the queue's own last item stands in
        // for it. The check amounts to two items with g1 first.
        Assert.Equal(new[] { g1, collector.PooledCollection["Gem"].Last() }, collector.PooledCollection["Gem"]);
        Assert.Equal(3, made);
        Assert.False(coin.GameObject.ActiveSelf); // templates are kept inactive
    }

    [Fact]
    public void A_collector_of_placed_views_rents_nothing_until_it_has_swept_its_container()
    {
        using var scope = new EngineScope();
        var grid = new GameObject("Grid");
        var cells = Enumerable.Range(0, 2).Select(i => new GameObject($"Cell {i}", null, true, grid).AddComponent<Row>()).ToArray();
        var collector = new ObjectCollector<Row>();
        collector.Setup(grid.Transform);

        // Setup does not look at the container's children. Before the first sweep the queue is
        // empty, and as this collector has no way to make copies, Rent returns a pair of nulls.
        Assert.Equal((null, null), collector.Rent());
        collector.Sweep();
        Assert.All(cells, c => Assert.False(c.GameObject.ActiveSelf));
        var (first, token) = collector.Rent();
        collector.Rent();
        // Both cells are out, so renting yields nulls again until a token is disposed.
        Assert.Equal((null, null), collector.Rent());
        token!.Dispose();
        Assert.Same(first, collector.Rent().Item);
    }

    [Fact]
    public void Pooled_copies_are_made_by_the_current_scene_and_injected_before_they_wake()
    {
        using var f = new SceneFixture();
        var game = f.Load<TestGameScene>()!;
        var preset = new GameObject("Row", null, true, game.GameObject).AddComponent<InjectedView>();
        var pool = new ObjectPooler<InjectedView>();
        // The pool is injected before it is set up and rented from, so it can reach the current
        // scene. That scene's instantiation injects the copy before its OnEnable records the flag.
        ProjectInject(pool);
        pool.Setup(game.Transform, preset);
        var (copy, _) = pool.Rent();
        Assert.True(copy.InjectedBeforeEnable);
    }

    private static void ProjectInject(object o) => Tarnwicks.Injection.ProjectContext.Instance.Container.Inject(o);
}
