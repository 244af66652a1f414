/*
 * Tests the traffic simulation part by part: lane offsets, the choice of way at a junction, signal
 * timing, queueing, recovery from a blocked road and pedestrians avoiding cars. The constructor
 * sets up a manager, a ground box and a distant player, and Node and Car build the roads and
 * vehicles each test needs. Some tests call the decision methods directly, others step the host
 * and read the throttle, brake and timers that come out. Cars from Car are kinematic, whereas the
 * pedestrian test uses a dynamic body so that it can really strike someone.
 */
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Game.AI;

namespace Countersteer.Game.Tests.Ai;

/// <summary>The traffic driver on hand-built roads: lanes, junction choices, signals, queues and backing up. Cars are bare boxes.</summary>
[Collection("Engine")]
public sealed class TrafficDriverTests : IDisposable
{
    readonly HeadlessHost host = new(5);
    readonly AIContoller manager;

    public TrafficDriverTests()
    {
        manager = new GameObject("TrafficManager").AddComponent<AIContoller>();
        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        // The box is 1 high and centred at -0.5, which puts the surface at y = 0, the height that
        // cars and pedestrians are placed on.
        ground.AddComponent<BoxCollider>(b => b.size = new Vector3(400, 1, 400));
        var player = new GameObject("Player");
        player.transform.position = new Vector3(150, 0, 150);
        manager.player = player.transform;
        host.Run(1);
    }

    public void Dispose() => host.Dispose();

    static TNode Node(string name, Vector3 at, string mode = RoadModes.TwoWay, float width = 5f, string state = RoadModes.PreviousPoint)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        return go.AddComponent<TNode>(n => { n.mode = mode; n.widthDistance = width; n.nodeState = state; });
    }

    TrafficAIVehicle Car(Vector3 at, float yaw, bool police = false)
    {
        var go = new GameObject(police ? "Police" : "Car") { tag = TrafficTags.Vehicle };
        go.transform.SetPositionAndRotation(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));
        go.AddComponent<Rigidbody>(r => { r.isKinematic = true; r.mass = 1200f; });
        go.AddComponent<BoxCollider>(b => { b.size = new Vector3(1.8f, 1.2f, 4.2f); b.center = new Vector3(0, 0.8f, 0); });
        // The ray starts 2.25 ahead of the centre while the body ends at 2.1, so it begins outside
        // the car's own collider.
        var nose = new GameObject("Nose");
        nose.transform.SetParent(go.transform, false);
        nose.transform.localPosition = new Vector3(0, 0.6f, 2.25f);
        var horn = go.AddComponent<AudioSource>(a => { a.playOnAwake = false; a.clip = Countersteer.Game.Content.TrafficSounds.Horn; });
        return go.AddComponent<TrafficAIVehicle>(t =>
        {
            t.raycastPoint = nose.transform;
            t.forwardSpeed = 20f;
            t.horn = horn;
            t.policeMode = police;
            t.AIActive = true;
        });
    }

    [Fact]
    public void Lane_offset_spans_a_one_way_road_and_keeps_right_of_the_line_on_a_two_way_road()
    {
        var car = Car(Vector3.Zero, 0);
        // Each row holds one-way, road width and the allowed range. One-way spans minus to plus
        // the width. Two-way runs from 3 up to the width, so width 2 collapses to exactly 3 and
        // width 30 is capped at 20.
        foreach (var (oneWay, width, low, high) in new[] { (true, 4f, -4f, 4f), (false, 6f, 3f, 6f), (false, 2f, 3f, 3f), (false, 30f, 3f, 20f) })
        {
            car.oneWay = oneWay;
            var node = Node("n", Vector3.Zero, width: width);
            float min = float.MaxValue, max = float.MinValue;
            for (int i = 0; i < 300; i++)
            {
                // A new offset is drawn only after NewRoad; without this call all 300 rounds would
                // return the first lane.
                car.NewRoad();
                car.widthDistanceRefrash(node);
                min = MathF.Min(min, car.widthDistance);
                max = MathF.Max(max, car.widthDistance);
            }
            Assert.InRange(min, low, high);
            Assert.InRange(max, low, high);
            // Staying within the range is not enough, since a constant would pass. The draws must
            // cover 80 percent of it, for instance 6.4 of the 8 units between -4 and 4.
            Assert.True(max - min >= (high - low) * 0.8f, $"offsets {min}..{max} do not spread over {low}..{high}");
            // The same road again keeps the lane.
            float lane = car.widthDistance;
            car.widthDistanceRefrash(node);
            Assert.Equal(lane, car.widthDistance);
        }
    }

    [Fact]
    public void Junction_choice_never_returns_along_the_road_just_left_unless_it_is_the_only_one()
    {
        var car = Car(Vector3.Zero, 0);
        var junction = new GameObject("J").AddComponent<WaysControl>();
        var ends = new[] { Node("1", new Vector3(0, 0, 10), state: RoadModes.PreviousPoint), Node("5", new Vector3(10, 0, 0), state: RoadModes.NextPoint), Node("1", new Vector3(0, 0, -10)) };
        junction.SetWay(1, ends[0].transform, twoWay: true);
        junction.SetWay(2, ends[1].transform, twoWay: false);
        junction.SetWay(4, ends[2].transform, twoWay: true);
        // The car has just come from the way in slot 4, so only slots 1 and 2 remain open to it.
        car.lastNode = ends[2].transform;
        var seen = new HashSet<Transform>();
        for (int i = 0; i < 200; i++)
        {
            var next = car.RandomWay(junction);
            Assert.NotSame(ends[2].transform, next);
            seen.Add(next);
            // The slot decides the turn, the end node's state becomes the car's own, and oneWay is
            // the opposite of the twoWay flag given to SetWay.
            if (next == ends[0].transform) Assert.Equal((WayMove.Right, RoadModes.PreviousPoint, false), (car.wayMove, car.myStatue, car.oneWay));
            else Assert.Equal((WayMove.Left, RoadModes.NextPoint, true), (car.wayMove, car.myStatue, car.oneWay));
        }
        // Both permitted ways must turn up in the 200 draws, so a choice that always picks the
        // same one fails here.
        Assert.Equal(2, seen.Count);

        var deadEnd = new GameObject("D").AddComponent<WaysControl>();
        deadEnd.SetWay(3, ends[2].transform, twoWay: true);
        Assert.Same(ends[2].transform, car.RandomWay(deadEnd));
    }

    [Fact]
    public void Signals_give_each_group_green_in_turn_with_amber_for_all_between()
    {
        var junction = new GameObject("J").AddComponent<WaysControl>(w =>
        {
            w.TCActive = true;
            w.TrafficTime = 12f;
            w.TrafficWays = 2;
            // Each number is a bit mask of the ways that are green together, with the lowest bit
            // for way 1: 0b0101 is ways 1 and 3, 0b1010 is ways 2 and 4. TrafficWays limits the
            // cycle to the first two.
            w.trafficNumbers = [0b0101, 0b1010, 0];
        });
        var nodes = Enumerable.Range(1, 4).Select(k => Node("1", new Vector3(k, 0, 0))).ToArray();
        for (int k = 1; k <= 4; k++) junction.SetWay(k, nodes[k - 1].transform, twoWay: true);
        host.Run(1);
        // Writes the four signals as initials, G for Go, S for Stop and W for Wait, so "GSGS"
        // means that ways 1 and 3 may drive.
        string Modes() => string.Concat(nodes.Select(n => n.trafficMode.ToString()[0]));
        Assert.Equal("GSGS", Modes());
        Assert.All(nodes, n => Assert.True(n.trafficNode));
        var timeline = new List<(float t, string modes)>();
        float now = 0f;
        // 3400 steps of 0.01 make 34 seconds, enough to see the 30 second cycle begin again. Only
        // changes of pattern are recorded.
        for (int i = 0; i < 3400; i++)
        {
            junction.Step(0.01f);
            now += 0.01f;
            if (timeline.Count == 0 || timeline[^1].modes != Modes()) timeline.Add((now, Modes()));
        }
        Assert.Equal(["GSGS", "WWWW", "SGSG", "WWWW", "GSGS"], timeline.Select(x => x.modes));
        // Each group holds green for the 12 seconds of TrafficTime, followed by 3 seconds of
        // amber: changes fall at 12, 15, 27 and 30.
        Assert.Equal(12f, timeline[1].t, 1);
        Assert.Equal(15f, timeline[2].t, 1);
        Assert.Equal(27f, timeline[3].t, 1);
        Assert.Equal(30f, timeline[4].t, 1);
    }

    [Fact]
    public void A_car_stops_for_amber_and_red_against_its_way_and_a_car_behind_facing_the_same_way_brakes_too()
    {
        // Both run towards +Z; the governed node meets "PreviousPoint" travellers.
        var governed = Node("4", new Vector3(0, 1, 40), state: RoadModes.NextPoint);
        governed.trafficMode = TrafficMode.Stop;
        var beyond = Node("5", new Vector3(0, 1, 80));
        governed.nextNode = beyond.transform;
        var front = Car(new Vector3(0, 0, 34), 0);
        front.currentNode = governed.transform;
        front.nextNode = beyond.transform;
        var behind = Car(new Vector3(0, 0, 24), 0);
        behind.nextNode = beyond.transform;
        // The rear car's current node has no signal against it, so its braking can come only from
        // the car ahead. That is why its trafficStop must stay false.
        behind.currentNode = beyond.transform;
        host.Run(2);
        Assert.True(front.trafficStop && front.AIBrake);
        Assert.True(behind.AIBrake, "the car queued behind a car waiting at the signal does not brake");
        Assert.False(behind.trafficStop);

        // Amber holds traffic just as red does, for the first car and for the one queued behind
        // it.
        governed.trafficMode = TrafficMode.Wait;
        host.Run(2);
        Assert.True(front.AIBrake && behind.AIBrake);

        governed.trafficMode = TrafficMode.Go;
        host.Run(2);
        Assert.False(front.trafficStop || front.AIBrake);
        Assert.False(behind.AIBrake);
        Assert.True(front.AIAccel > 0f && behind.AIAccel > 0f);

        // A car crossing the other way is not held by the queue rule.
        governed.trafficMode = TrafficMode.Stop;
        behind.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        host.Run(2);
        Assert.True(front.AIBrake);
    }

    [Fact]
    public void A_blocked_car_waits_then_brakes_up_to_three_seconds_then_backs_up_until_clear_for_a_second()
    {
        var car = Car(Vector3.Zero, 0);
        var target = Node("9", new Vector3(0, 1, 60));
        car.nextNode = target.transform;
        car.currentNode = target.transform;
        // The wall's near face is at z = 5.75, 3.5 units ahead of the point where the car's ray
        // starts.
        var wall = new GameObject("Wall");
        wall.transform.position = new Vector3(0, 1, 6f);
        wall.AddComponent<BoxCollider>(b => b.size = new Vector3(6, 2, 0.5f));
        host.Run(1, 0.02f);
        Assert.True(car.RearGear);
        float wait = car.waitingTime;
        // The wait varies between 5 and 10 seconds; the lower bound leaves a little room for time
        // already counted down during the first frame.
        Assert.InRange(wait, 5f - 0.05f, 10f);
        Assert.True(car.horn!.isPlaying);

        // Counts frames until the condition holds. The cap of 2000, or 40 seconds, turns a
        // condition that never comes true into a failed duration check instead of an endless loop.
        int WaitFrames(Func<bool> done)
        {
            int n = 0;
            while (!done() && n < 2000) { host.Frame(0.02f); n++; }
            return n;
        }
        // Waiting: no throttle, no brake.
        host.Frame(0.02f);
        Assert.Equal((0f, false), (car.AIAccel, car.AIBrake));
        int waited = WaitFrames(() => car.waitingTime == 0f);
        // The extra 1 is the frame run just above, before the counting started.
        Assert.Equal(wait, (waited + 1) * 0.02f, 1);
        int braked = WaitFrames(() => car.stopTimer == 3f);
        // The brake phase ends when stopTimer reaches exactly 3, which takes about 150 frames of
        // 0.02 seconds.
        Assert.Equal(3f, braked * 0.02f, 1);
        host.Frame(0.02f);
        Assert.True(car.AIAccel < 0f, "the car does not back up");
        // Reverse throttle is scaled from the current forward speed: a speed of 20 would give
        // -0.2.
        Assert.Equal(-car.currentFwdSpeed / 100f, car.AIAccel);

        EngineObject.Destroy(wall);
        host.Frame(0.02f);
        int clear = WaitFrames(() => !car.RearGear);
        // With the wall gone the car leaves reverse only after a full second of clear road, about
        // 50 frames, including the one stepped before the count.
        Assert.Equal(1f, (clear + 1) * 0.02f, 1);
        // The timer goes back to 0, so a later obstacle starts with a full brake phase again.
        Assert.Equal(0f, car.stopTimer);
        host.Frame(0.02f);
        Assert.True(car.AIAccel > 0f);
    }

    [Fact]
    public void A_pedestrian_steps_aside_from_an_oncoming_car_and_one_that_is_hit_falls_over()
    {
        WalkableArea.AddRectangle(new Vector3(0, 0, 0), new Vector2(40, 80));
        manager.player!.position = new Vector3(-15, 0, 0); // near, so nobody is cleared away
        var template = Countersteer.Game.AI.TrafficTemplates.Humans()[0];
        var walker = EngineObject.Instantiate(template, new Vector3(0, 0, 10), Quaternion.Identity);
        walker.SetActive(true);
        var human = walker.GetComponent<TrafficHuman>()!;
        // With walking switched off, any sideways movement measured below comes from stepping
        // aside.
        human.walkSpeed = 0f;
        var car = new GameObject("Oncoming");
        car.transform.position = new Vector3(0.5f, 0.8f, -2f);
        // Without gravity the body keeps its height, its underside 0.2 above the ground, so it
        // glides on without rubbing against the surface.
        var rb = car.AddComponent<Rigidbody>(r => { r.mass = 1200f; r.useGravity = false; });
        car.AddComponent<BoxCollider>(b => b.size = new Vector3(1.8f, 1.2f, 4.2f));
        // This car has no traffic driver component, so its body is added by hand to the list the
        // manager holds.
        manager.carBodies.Add(rb);
        host.Run(1, 0.02f);
        rb.velocity = new Vector3(0, 0, 6f);
        float startX = walker.transform.position.X;
        // 110 frames of 0.02 seconds at 6 units per second carry the car about 13 units, from z =
        // -2 to past the pedestrian at z = 10.
        host.Run(110, 0.02f);
        Assert.True(MathF.Abs(walker.transform.position.X - startX) > 1.5f, $"the pedestrian stayed at x {walker.transform.position.X}, car at {car.transform.position}");
        Assert.False(human.knocked);

        // Nowhere to go: hit square on, it falls as a loose body and tips over.
        var stuck = EngineObject.Instantiate(template, new Vector3(10, 0, 10), Quaternion.Identity);
        stuck.SetActive(true);
        // A side step speed of 0 keeps this pedestrian in the car's path, so the collision is
        // certain to be tested.
        stuck.GetComponent<TrafficHuman>()!.sideStepSpeed = 0f;
        car.transform.position = new Vector3(10f, 0.8f, 2f);
        rb.velocity = new Vector3(0, 0, 8f);
        host.Run(1, 0.02f);
        // Set again after the frame that follows the move, so the approach starts at the full 8
        // units per second.
        rb.velocity = new Vector3(0, 0, 8f);
        Assert.True(host.RunUntil(() => stuck.GetComponent<TrafficHuman>()!.knocked, 100, 0.02f), "the pedestrian was not knocked over");
        var body = stuck.GetComponent<Rigidbody>()!;
        // Once knocked over, the body is handed to the physics simulation, which is what lets it
        // tip.
        Assert.False(body.isKinematic);
        host.Run(20, 0.02f);
        // An up vector with a dot product below 0.9 leans more than about 26 degrees from upright.
        Assert.True(Vector3.Dot(stuck.transform.up, Vector3.UnitY) < 0.9f, "the pedestrian did not tip over");
    }
}
