/*
 * Checks the slot counter, the slot label and the card stack that ConveyorPolylinePath keeps in
 * step with each other, in a bare scene with no game around it. Each test builds a Belt, which
 * wires a path, a label, a tray of cards and a rider, then initialises the path. Tests take slots
 * with TryReserveSlotDataOnly, or through Board, which also sends a card flying, and give them
 * back with ReleaseSlot. Flights play out as the belt's Runner is stepped, so a test picks its
 * moment, in mid-air or after landing, by how far it steps.
 */
using System.Numerics;
using Tintvale.Engine;

namespace Tintvale.Tests.Conveyor;

public class ConveyorSlotsTests
{
    private sealed class Belt
    {
        public readonly Scene Scene = new(new SceneServices { Log = new Log { ToStandardError = false } });
        public readonly HeadlessRunner Runner;
        public readonly ConveyorPolylinePath Path;
        public readonly TextLabel Label;
        public readonly Node[] Cards;
        public readonly Node Rider;

        /// <summary>
        /// The path's fields are filled before InitializeConveyorSystem runs, because the tests
        /// read the label and the shown cards straight after construction, without a step. A
        /// maxSlots of 5 gives the text 5/5 at once.
        /// </summary>
        public Belt(int maxSlots, int cards)
        {
            Runner = new HeadlessRunner(Scene);
            var node = Scene.CreateNode("Belt");
            Path = node.AddComponent<ConveyorPolylinePath>();
            Path.maxSlots = maxSlots;
            Label = Scene.CreateNode("Label", node).AddComponent<TextLabel>();
            Path.slotsTextMesh = Label;
            var tray = Scene.CreateNode("Tray", node);
            // The tray stands away from the origin, so a card's world position differs from its
            // local one. Card 1 rests at local (0, 0.1, 0) but starts its flight from world (8,
            // 0.1, -8).
            tray.Position = new Vector3(8, 0, -8);
            Cards = Enumerable.Range(0, cards).Select(i =>
            {
                var c = Scene.CreateNode($"Card{i}", tray);
                c.LocalPosition = new Vector3(0, 0.1f * i, 0);
                // Height and turn both depend on the index, so a card put back in another card's
                // pose is noticed: card 2 rests at height 0.2 with a turn of 20.
                c.LocalRotation = MathUtil.FromEuler(0, 10 * i, 0);
                return c;
            }).ToArray();
            Path.conveyorSlotStackCards = Cards;
            // Tests that wait for a landing run 0.5 seconds, which leaves a margin over this
            // flight time.
            Path.slotCardFlyDuration = 0.3f;
            Rider = Scene.CreateNode("Rider");
            Rider.Position = new Vector3(-3, 0, 2);
            Path.InitializeConveyorSystem();
        }

        /// <summary>
        /// Lists the indices of active cards in ascending order. A card in the air is still active,
        /// so it counts as shown until it lands and is hidden.
        /// </summary>
        public int[] Shown => Cards.Select((c, i) => (c, i)).Where(x => x.c.ActiveSelf).Select(x => x.i).ToArray();

        /// <summary>
        /// Reserves first and flies second, since the flying card follows from the slots still free
        /// after the reservation, capped at the top card. With 5 slots, 4 remain: a stack of 8
        /// sends card 4, a stack of 3 sends card 2.
        /// </summary>
        public void Board()
        {
            Assert.True(Path.TryReserveSlotDataOnly());
            Path.PlaySlotCardArrivalFlyEffect(Rider);
        }
    }

    [Fact]
    public void Reservations_stop_at_the_maximum_and_the_label_shows_what_is_free()
    {
        // No cards at all, so the counting and the label are checked without a stack to draw.
        var belt = new Belt(5, 0);
        Assert.Equal("5/5", belt.Label.Text);
        for (int i = 0; i < 5; i++) Assert.True(belt.Path.TryReserveSlotDataOnly());
        Assert.False(belt.Path.TryReserveSlotDataOnly());
        Assert.Equal("0/5", belt.Label.Text);
        Assert.Equal((5, 0), (belt.Path.OccupiedSlots, belt.Path.AvailableSlots));
        belt.Path.ReleaseSlot();
        Assert.Equal("1/5", belt.Label.Text);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-4, 1)]
    [InlineData(3, 3)]
    public void The_maximum_is_at_least_one(int maxSlots, int effective)
    {
        var belt = new Belt(maxSlots, 0);
        Assert.Equal(effective, belt.Path.MaxSlots);
        Assert.Equal($"{effective}/{effective}", belt.Label.Text);
    }

    [Fact]
    public void A_release_with_nothing_taken_changes_nothing()
    {
        var belt = new Belt(5, 3);
        belt.Cards[0].SetActive(false); // something else touched the stack; a no-op release must not refresh it
        // A marker text: a refresh would overwrite it with 5/5, so its survival shows that the
        // label was not rewritten.
        belt.Label.Text = "untouched";
        belt.Path.ReleaseSlot();
        Assert.Equal("untouched", belt.Label.Text);
        Assert.False(belt.Cards[0].ActiveSelf);
        Assert.Equal(0, belt.Path.OccupiedSlots);
    }

    [Fact]
    public void With_more_cards_than_slots_only_the_first_ones_are_ever_shown()
    {
        var belt = new Belt(5, 8);
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, belt.Shown);
        belt.Board();
        // Card 4 is in the air but still active, so it has to be filtered out to see the cards at
        // rest.
        Assert.Equal(new[] { 0, 1, 2, 3 }, belt.Shown.Where(i => !belt.Path.CardIndicesMidFlight.Contains(i)));
        Assert.Equal(new[] { 4 }, belt.Path.CardIndicesMidFlight);
        belt.Runner.RunFor(0.5f);
        Assert.Equal(new[] { 0, 1, 2, 3 }, belt.Shown);
        // Only one slot is taken, so the first release frees it and the other three find nothing
        // to give back. Cards 5 to 7 stay hidden because only five slots exist.
        for (int i = 0; i < 4; i++) belt.Path.ReleaseSlot();
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, belt.Shown);
    }

    [Fact]
    public void With_fewer_cards_than_slots_the_top_card_flies_and_comes_back_while_slots_stay_free()
    {
        var belt = new Belt(5, 3);
        Assert.Equal(new[] { 0, 1, 2 }, belt.Shown);
        // The resting place is read before boarding, as the flight moves this same node rather
        // than a copy.
        var rest = belt.Cards[2].LocalPosition;
        belt.Board();
        Assert.Equal(new[] { 2 }, belt.Path.CardIndicesMidFlight);
        belt.Runner.Step(5);
        Assert.NotEqual(rest, belt.Cards[2].LocalPosition);
        Assert.True(belt.Cards[0].ActiveSelf && belt.Cards[1].ActiveSelf);
        belt.Runner.RunFor(0.5f);
        Assert.Empty(belt.Path.CardIndicesMidFlight);
        Assert.Equal(new[] { 0, 1, 2 }, belt.Shown); // 4 slots free: card 2 is shown again, at rest
        Assert.Equal(rest, belt.Cards[2].LocalPosition);
    }

    [Fact]
    public void A_card_flies_to_where_the_rider_was_along_an_arc()
    {
        var belt = new Belt(2, 2);
        var start = belt.Cards[1].Position;
        // The end point is worked out before the rider is moved, so it marks where the rider stood
        // when the flight began.
        var end = belt.Rider.Position + belt.Path.slotCardFlyTargetOffset;
        belt.Board();
        // The rider goes from X -3 to 17. A card chasing it would pass its own start at X 8 and
        // fall outside the range checked below.
        belt.Rider.Position += new Vector3(20, 0, 0); // the card does not follow a moving target
        float highest = float.MinValue;
        for (int i = 0; i < 30; i++)
        {
            belt.Runner.Step();
            highest = MathF.Max(highest, belt.Cards[1].Position.Y);
            // On landing the card is hidden and put back at rest, so the loop stops here, before
            // the range check. The 30 steps are only an upper limit.
            if (!belt.Cards[1].ActiveSelf) break;
            var p = belt.Cards[1].Position;
            Assert.InRange(p.X, MathF.Min(start.X, end.X) - 1e-3f, MathF.Max(start.X, end.X) + 1e-3f);
        }
        // A straight flight would peak at the higher of its two ends, so half a unit above that
        // proves an arc.
        Assert.True(highest > MathF.Max(start.Y, end.Y) + 0.5f);
        Assert.False(belt.Cards[1].ActiveSelf);
    }

    [Fact]
    public void A_release_during_a_flight_leaves_the_card_alone_until_it_lands()
    {
        var belt = new Belt(2, 2);
        belt.Board();          // card 1 flies, 1 slot free
        belt.Runner.Step(3);
        var midAir = belt.Cards[1].Position;
        // With 2 slots free again, card 1 is due to be shown at rest. The refresh has to pass over
        // it while it flies, or it would snap back to the stack in mid-air.
        belt.Path.ReleaseSlot(); // its slot is free again
        Assert.Equal(midAir, belt.Cards[1].Position);
        Assert.Equal(new[] { 1 }, belt.Path.CardIndicesMidFlight);
        belt.Runner.RunFor(0.5f);
        // Reset, hidden, then shown again by the refresh: both slots are free.
        Assert.Empty(belt.Path.CardIndicesMidFlight);
        Assert.Equal(new[] { 0, 1 }, belt.Shown);
        Assert.Equal(new Vector3(0, 0.1f, 0), belt.Cards[1].LocalPosition);
    }

    [Fact]
    public void A_reset_during_a_flight_stops_it_and_shows_every_card_at_rest()
    {
        var belt = new Belt(3, 3);
        // The two boardings leave 2 and then 1 slots free, so cards 2 and 1 are both in the air
        // when the reset comes.
        belt.Board();
        belt.Board();
        belt.Runner.Step(4);
        Assert.Equal(2, belt.Path.CardIndicesMidFlight.Count);
        belt.Path.ResetRuntimeStateForLevelReload();
        Assert.Empty(belt.Path.CardIndicesMidFlight);
        Assert.Equal(0, belt.Path.OccupiedSlots);
        Assert.Equal(new[] { 0, 1, 2 }, belt.Shown);
        belt.Runner.RunFor(0.5f); // the stopped flights never land
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(new Vector3(0, 0.1f * i, 0), belt.Cards[i].LocalPosition);
            // Unit quaternions for the same turn have a dot product of about 1, which allows for
            // rounding where exact equality would not.
            Assert.True(Quaternion.Dot(MathUtil.FromEuler(0, 10 * i, 0), belt.Cards[i].LocalRotation) > 0.9999f);
        }
        Assert.Equal("3/3", belt.Label.Text);
    }

    [Fact]
    public void Empty_card_entries_and_missing_references_are_skipped()
    {
        var belt = new Belt(4, 3);
        // The gap is at index 1, so the three reservations below, leaving 3, 2 and 1 slots free,
        // meet a missing rider, a real card and the empty entry in turn.
        belt.Path.conveyorSlotStackCards = new Node?[] { belt.Cards[0], null, belt.Cards[2] };
        belt.Path.OnValidate();
        belt.Path.slotsTextMesh = null;
        Assert.True(belt.Path.TryReserveSlotDataOnly());
        belt.Path.PlaySlotCardArrivalFlyEffect(null);
        Assert.True(belt.Path.TryReserveSlotDataOnly());
        belt.Path.PlaySlotCardArrivalFlyEffect(belt.Rider); // index 2 → card 2
        Assert.Equal(new[] { 2 }, belt.Path.CardIndicesMidFlight);
        Assert.True(belt.Path.TryReserveSlotDataOnly());
        belt.Path.PlaySlotCardArrivalFlyEffect(belt.Rider); // index 1 is empty: nothing flies
        Assert.Equal(new[] { 2 }, belt.Path.CardIndicesMidFlight);
    }

    [Fact]
    public void Slot_bookkeeping_allocates_nothing()
    {
        var belt = new Belt(5, 5);
        // Warm up: the first flight of each card and the label texts are made once.
        for (int i = 0; i < 5; i++) belt.Board();
        belt.Runner.RunFor(0.5f);
        for (int i = 0; i < 5; i++) belt.Path.ReleaseSlot();

        // The counter covers the current thread only, so work on other threads does not disturb
        // the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 200; round++)
        {
            // Each round takes two slots and returns both, so the count ends where it began and
            // the label runs through 4/5, 3/5, 4/5 and 5/5, texts the warm-up has already
            // produced.
            belt.Path.TryReserveSlotDataOnly();
            belt.Path.TryReserveSlotDataOnly();
            belt.Path.ReleaseSlot();
            belt.Path.ReleaseSlot();
            _ = belt.Path.AvailableSlots + belt.Path.OccupiedSlots + belt.Path.MaxSlots;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
