using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Missions;
using BusRoute.Game.Content.City;
using BusRoute.Game.Content.Models;
using BusRoute.Game.Fx;

namespace BusRoute.Game.Content.Levels;

/// <summary>
/// The career levels laid out in the town from their rows of <see cref="CareerLevels"/>: each has its
/// own start marker, stops with three waiting passengers, destinations and stop cameras, and carries
/// its level script.
/// </summary>
public static class CareerLayouts
{
    /// <summary>Spacing of the queue at a stop, metres.</summary>
    public const float QueueGap = 1.4f;

    /// <summary>
    /// Every problem of the table against the town: unknown starts, stops and sites, and stops used twice
    /// in one level. Each message names the level and the field.
    /// </summary>
    public static IReadOnlyList<string> Problems(CityLayout city) => Problems(city, CareerLevels.All);

    public static IReadOnlyList<string> Problems(CityLayout city, IReadOnlyList<CareerLevel> rows)
    {
        var problems = new List<string>();
        var stops = city.Stops.Select(s => s.Name).Append(CareerLevels.HospitalEntrance).ToHashSet();
        var starts = city.StartMarkers.Select(s => s.Name).ToHashSet();
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            var r = row.Route;
            if (!Fits(row)) problems.Add($"career level {i + 1}: a {row.Mission} level cannot serve {r.Picks.Count} pick-up and {r.Drops.Count} destination stops");
            string level = $"career level {i + 1}";
            if (!starts.Contains(r.Start)) problems.Add($"{level}: no start marker '{r.Start}' (markers: {string.Join(", ", starts)})");
            var used = new HashSet<string>();
            foreach (var (field, names) in new[] { ("pick-up", r.Picks), ("destination", r.Drops) })
                foreach (var n in names)
                {
                    if (!stops.Contains(n)) problems.Add($"{level}: no {field} stop '{n}' (stops: {string.Join(", ", stops)})");
                    else if (!used.Add(n)) problems.Add($"{level}: stop '{n}' is used twice");
                }
        }
        return problems;
    }

    /// <summary>Whether a row's stops are what its mission serves.</summary>
    static bool Fits(CareerLevel row) => (row.Mission, row.Route.Picks.Count, row.Route.Drops.Count) switch
    {
        (Mission.FreeDrive or Mission.OneDrop or Mission.Hospital or Mission.Fuel or Mission.FuelFirst or Mission.WashFirst, 1, 1) => true,
        (Mission.TwoStops, 2, 1) or (Mission.ThreeDrops, 1, 3) or (Mission.TwoDrops, 1, 2) => true,
        (Mission.Maintenance or Mission.Checkpoint, 1, 0) => true,
        (Mission.Aboard, 0, 1) or (Mission.AboardTwoDrops, 0, 2) or (Mission.Hurdles, 0, 1) or (Mission.Wash, 0, 0) => true,
        _ => false,
    };

    /// <summary>
    /// The scene references a built level is missing: every field its script class adds (triggers,
    /// cameras, workers, bars, pictures, sounds), the passengers of the passenger levels, and the four
    /// weather variants of its station. Each message names the level and the field.
    /// </summary>
    public static IReadOnlyList<string> MissingReferences(int index, LevelScript script)
    {
        var missing = new List<string>();
        string level = $"career level {index + 1}";
        for (var t = script.GetType(); t != null && t != typeof(LevelScript); t = t.BaseType)
            foreach (var f in t.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.DeclaredOnly))
            {
                var v = f.GetValue(script);
                if (f.FieldType.IsValueType) continue;
                if (v == null) missing.Add($"{level} ({script.GetType().Name}): {f.Name} is not set");
                else if (v is List<SceneObject> list && list.Count != MissionSites.Weathers.Length)
                    missing.Add($"{level} ({script.GetType().Name}): {f.Name} has {list.Count} weather variants, not {MissionSites.Weathers.Length}");
            }
        if (script.startPosition == null) missing.Add($"{level}: startPosition is not set");
        if (script is SeatedPassengerLevel and not LevelNumber6)
            foreach (var (name, p) in new[] { ("person1", script.person1), ("person2", script.person2), ("person3", script.person3) })
                if (p == null) missing.Add($"{level} ({script.GetType().Name}): {name} is not set");
        return missing;
    }

    /// <summary>Lays out every career level under the container, checking the table first.</summary>
    public static void BuildAll(Scene s, CityLayout city, SceneObject container, MissionUi? ui = null)
    {
        var problems = Problems(city);
        if (problems.Count > 0) throw new InvalidOperationException("career levels:\n  " + string.Join("\n  ", problems));
        var sites = MissionSites.Build(s, city);
        var missing = new List<string>();
        for (int i = 0; i < CareerLevels.Count; i++)
            missing.AddRange(MissingReferences(i, Build(s, city, container, i, sites, ui).GetComponent<LevelScript>()!));
        if (missing.Count > 0) throw new InvalidOperationException("career levels:\n  " + string.Join("\n  ", missing));
    }

    /// <summary>Lays out career level <paramref name="index"/> as a new (hidden) child of the container and attaches its script.</summary>
    public static SceneObject Build(Scene s, CityLayout city, SceneObject container, int index, MissionSites? sites = null, MissionUi? ui = null)
    {
        var row = CareerLevels.All[index];
        var level = s.CreateObject("Level" + (index + 1), container);
        var plan = row.Route;
        var start = city.StartMarker(plan.Start);
        var picks = plan.Picks.Select(n => HaltOf(city, n)).ToList();
        var drops = plan.Drops.Select(n => HaltOf(city, n)).ToList();

        LevelScript script = row.Mission switch
        {
            Mission.OneDrop => new LevelNumber3(),
            Mission.Hospital => new LevelNumber4(),
            Mission.TwoStops => new LevelNumber7(),
            Mission.ThreeDrops => new LevelNumber10(),
            Mission.TwoDrops => new LevelNumber15(),
            Mission.Fuel => new LevelNumber1(),
            Mission.FuelFirst => new LevelNumber17(),
            Mission.Maintenance => new LevelNumber2(),
            Mission.Checkpoint => new LevelNumber12(),
            Mission.Aboard => new LevelNumber5(),
            Mission.AboardTwoDrops => new LevelNumber13(),
            Mission.Wash => new LevelNumber6(),
            Mission.WashFirst => new LevelNumber16(),
            Mission.Hurdles => new LevelNumber8(),
            _ => new FreeDriveLevel(),
        };

        script.startPosition = LevelKit.Marker(s, level, "StartPosition", start);
        Stops(s, level, script, picks, drops);
        // the legs of the route in the order they are driven, and the triggers the pick-ups keep clear of
        var legs = new List<Vector3> { start.Position };
        var sitesOnRoute = Missions(s, city, level, script, index, start, sites, ui);
        switch (row.Mission)
        {
            case Mission.Fuel:
                legs.AddRange(picks.Select(h => h.BusPose.Position));
                legs.AddRange(sitesOnRoute);
                legs.AddRange(drops.Select(h => h.BusPose.Position));
                break;
            default:
                legs.AddRange(sitesOnRoute);
                legs.AddRange(picks.Select(h => h.BusPose.Position));
                legs.AddRange(drops.Select(h => h.BusPose.Position));
                break;
            case Mission.Maintenance:
            case Mission.Checkpoint:
                legs.AddRange(picks.Select(h => h.BusPose.Position));
                legs.AddRange(sitesOnRoute);
                break;
        }
        if (script is SeatedPassengerLevel && row.Mission is not (Mission.Wash)) Passengers(s, level, script, index, start, picks);

        if (row.Cutscene != Cutscene.None)
        {
            // on the first leg from the pick-up on with room for it
            CutsceneOnTheWay(s, city, level, row.Cutscene, picks.Concat(drops).Select(h => h.BusPose.Position).ToList(), ui);
        }

        var clear = level.Descendants().Where(o => o.GetComponent<TriggerManager>() != null || o.GetComponent<Story.CutsceneTrigger>() != null)
            .Select(o => o.Position).Append(start.Position).ToList();
        LevelKit.ScatterAlong(s, city, level, legs.ToArray(), clear, hazard: row.Mission != Mission.Hurdles);

        level.AddComponent(script);
        level.SetActive(false);
        return level;
    }

    /// <summary>The passengers: waiting at the stop, or (levels that start with them aboard) by the start marker, seated when the level starts.</summary>
    static void Passengers(Scene s, SceneObject level, LevelScript script, int index, CityPose start, IReadOnlyList<Halt> picks)
    {
        if (picks.Count > 0) { Queue(s, level, script, index, picks); return; }
        var side = start.Offset(0, 6f);
        script.person1 = LevelKit.Person(s, level, "Passenger1", index * 3 + 11, side);
        script.person2 = LevelKit.Person(s, level, "Passenger2", index * 3 + 12, side.Offset(-QueueGap, 0));
        script.person3 = LevelKit.Person(s, level, "Passenger3", index * 3 + 13, side.Offset(-2 * QueueGap, 0));
    }

    /// <summary>
    /// What the level's mission adds to its stops: the station, workshop, checkpoint, car wash or hurdle
    /// course with its trigger, camera, people and panels. Returns the bus poses it sends the bus to, in order.
    /// </summary>
    static IReadOnlyList<Vector3> Missions(Scene s, CityLayout city, SceneObject level, LevelScript script, int index, CityPose start, MissionSites? sites, MissionUi? ui)
    {
        switch (script)
        {
            case FuelRefillLevel fuel:
            {
                var st = city.FuelStation;
                fuel.fuelRefillCollider = LevelKit.Trigger(s, level, "FuelRefillCollider", "FuelRefill", st.BayPose, LevelKit.FuelForecourtSize);
                fuel.fuelRefillCamera = LevelKit.StopCamera(s, level, "FuelRefillCamera", st.Camera);
                fuel.worker = WorkerModels.Build(s, PeopleModels.WorkerLook, level, "FuelWorker");
                st.WorkerSpot.ApplyTo(fuel.worker);
                fuel.fuelSprite = Art.GameArt.Fuel;
                fuel.lowFuelAudio = SoundBank.LowFuel;
                if (sites != null) fuel.fuelStation = sites.FuelStations.ToList();
                if (ui != null) { fuel.fuelRefillBar = ui.FuelRefillBar; fuel.fuelRefillSlider = ui.FuelRefillSlider; fuel.fuelRefillAlertMessage = ui.FuelAlert; }
                level.AddComponent(new AudioSource { Clip = SoundBank.Refuel, Loop = true });
                if (fuel is LevelNumber1 one) one.cutsceneBus = IntroBus(s, level, start);
                return new[] { st.BayPose.Position };
            }
            case LevelNumber2 two:
            {
                var ws = Workshop(s, city, level, ui, out var repairBar, out var repairImage);
                two.workshopCollider = ws.Trigger; two.workshopCamera = ws.Camera; two.worker1 = ws.Worker1; two.worker2 = ws.Worker2;
                two.busRepairBar = repairBar; two.busRepairImage = repairImage; two.busRepairSprite = Art.GameArt.Wrench;
                two.cutsceneBus = IntroBus(s, level, start);
                two.cutScene = BreakdownScene(s, level, city.Stop(CareerLevels.All[index].Route.Picks[0]).BusPose, null);
                level.AddComponent(new AudioSource { Clip = SoundBank.Repair, Loop = true });
                return new[] { city.Workshop.BayPose.Position };
            }
            case LevelNumber12 twelve:
            {
                var ws = Workshop(s, city, level, ui, out var repairBar, out var repairImage);
                twelve.workshopCollider = ws.Trigger; twelve.workshopCamera = ws.Camera; twelve.worker1 = ws.Worker1; twelve.worker2 = ws.Worker2;
                twelve.busRepairBar = repairBar; twelve.busRepairImage = repairImage; twelve.repairBusSprite = Art.GameArt.Wrench;
                var cp = city.Checkpoint;
                twelve.checkPostCollider = LevelKit.Trigger(s, level, "CheckPostCollider", "CheckPost", cp.GatePose);
                twelve.cutScene = BreakdownScene(s, level, cp.GatePose, cp);
                CheckpointGate(s, level, cp);
                return new[] { cp.GatePose.Position, city.Workshop.BayPose.Position };
            }
            case CarWashLevel wash:
            {
                var cw = city.CarWash;
                wash.carwashCollider = LevelKit.Trigger(s, level, "CarWashCollider", "CarWash", cw.BayPose);
                // the wash is open from the start
                wash.carwashCollider.SetActive(true);
                wash.busWashCamera = LevelKit.StopCamera(s, level, "BusWashCamera", cw.Camera);
                wash.carWashSprite = Art.GameArt.Wash;
                if (sites != null) wash.carWashAnimation = sites.CarWashes.ToList();
                return new[] { cw.BayPose.Position };
            }
            case LevelNumber8 hurdles:
            {
                var to = city.Stop(CareerLevels.All[index].Route.Drops[0]).BusPose;
                hurdles.finish = HurdleCourse(s, city, level, start, to, ui?.CourseClock);
                if (ui != null) { hurdles.collisionCheckImage = ui.HurdleCounter; hurdles.collisionCheckText = ui.HurdleCount; }
                return new[] { to.Position };
            }
        }
        return Array.Empty<Vector3>();
    }

    sealed record WorkshopParts(SceneObject Trigger, SceneObject Camera, SceneObject Worker1, SceneObject Worker2);

    static WorkshopParts Workshop(Scene s, CityLayout city, SceneObject level, MissionUi? ui, out SceneObject? bar, out UiImage? image)
    {
        var ws = city.Workshop;
        var trigger = LevelKit.Trigger(s, level, "WorkshopCollider", "WorkShop", ws.BayPose);
        var camera = LevelKit.StopCamera(s, level, "WorkshopCamera", ws.Camera);
        var w1 = WorkerModels.Build(s, WorkerModels.MechanicLook, level, "Mechanic1");
        ws.WorkerSpots[0].ApplyTo(w1);
        var w2 = WorkerModels.Build(s, WorkerModels.MechanicLook with { Shirt = Rgba.Hex(0x5A4E8C), Trousers = Rgba.Hex(0x5A4E8C) }, level, "Mechanic2");
        ws.WorkerSpots[1].ApplyTo(w2);
        bar = ui?.BusRepairBar;
        image = ui?.BusRepairImage;
        return new WorkshopParts(trigger, camera, w1, w2);
    }

    /// <summary>The bus of the intro: a model of each bus of the garage on the start marker (the chosen one is shown), filmed from the kerb.</summary>
    static SceneObject IntroBus(Scene s, SceneObject level, CityPose start)
    {
        var root = LevelKit.Marker(s, level, "CutsceneBus", start);
        var liveries = new List<MeshView>();
        for (int i = 0; i < BusModels.Count; i++)
        {
            var bus = BusModels.Build(s, i, root);
            bus.Root.LocalPosition = Vector3.Zero;
            bus.Root.LocalRotation = Quaternion.Identity;
            liveries.AddRange(bus.Body.GetComponentsInChildren<MeshView>());
            bus.Root.SetActive(false);
        }
        var cam = s.CreateObject("IntroCamera", root);
        cam.LocalPosition = new Vector3(9f, 2.6f, 10f);
        cam.LookAt(start.Position + new Vector3(0, 1.6f, 0));
        cam.AddComponent(new CameraView { FieldOfView = 50, Priority = 8, Far = 500 });
        root.AddComponent(new Story.CutSceneBus1Texture { renderers = liveries });
        return root;
    }

    /// <summary>
    /// The maintenance scene: smoke rising from the bus's engine at the back, filmed from the kerb; at
    /// the checkpoint an officer waves the bus down.
    /// </summary>
    /// <summary>Seconds the checkpoint's barrier takes to lift.</summary>
    public const float BarrierLiftSeconds = 1.5f;

    /// <summary>
    /// The checkpoint's barrier lifts as the bus pulls up to it: a gate trigger over the stopping
    /// place, opening the arm's lift clip.
    /// </summary>
    static void CheckpointGate(Scene s, SceneObject level, CheckpointSite cp)
    {
        var arm = cp.BarrierArm;
        var closed = cp.ArmClosed; var open = cp.ArmOpen;
        arm.AddComponent(new AnimationPlayer()).Add(new AnimationClip("Lift", BarrierLiftSeconds, false, (o, t) =>
        {
            float u = Math.Clamp(t / BarrierLiftSeconds, 0f, 1f);
            o.LocalRotation = Quaternion.Slerp(closed, open, u * u * (3 - 2 * u));
        }));
        arm.AddComponent(new AnimationController { DefaultClip = "Lift", Enabled = false });
        var gate = s.CreateObject("CheckpointGate", level);
        cp.GatePose.ApplyTo(gate);
        gate.AddComponent(new BoxCollider { Center = new Vector3(0, 1.5f, 0), Size = new Vector3(4f, 3f, 16f), IsTrigger = true });
        gate.AddComponent(new Stationgate_open { door = arm });
    }

    static SceneObject BreakdownScene(Scene s, SceneObject level, CityPose bus, CheckpointSite? checkpoint)
    {
        var root = LevelKit.Marker(s, level, "CutScene", bus);
        var smoke = s.CreateObject("Smoke", root);
        smoke.LocalPosition = new Vector3(0, 2.2f, -5.6f);
        smoke.AddComponent(new ParticleEffect
        {
            Loop = true, EmissionRate = 24, Lifetime = 3f, Speed = 1.2f, SpreadAngle = 25, EmitRadius = 0.5f,
            StartSize = 0.6f, EndSize = 2.4f, StartColor = Rgba.Hex(0x5F6368, 0.8f), EndColor = Rgba.Hex(0xB0B4B8, 0f), Gravity = new Vector3(0, 0.6f, 0),
        });
        var cam = s.CreateObject("CutSceneCamera", root);
        if (checkpoint != null)
        {
            // ahead of the barrier on the booth's side: the bus low in the picture, below the message
            var gate = checkpoint.GatePose;
            cam.Position = gate.Position + gate.Forward * 22f + gate.Right * 7.5f + new Vector3(0, 4.8f, 0);
            cam.LookAt(gate.Position + gate.Forward * 2f + new Vector3(0, 4.6f, 0));
            var officer = WorkerModels.Build(s, WorkerModels.OfficerLook, root, "Officer");
            checkpoint.OfficerSpot.ApplyTo(officer);
        }
        else
        {
            // from across the road, the smoking back of the bus low in the picture, below the message
            cam.LocalPosition = new Vector3(-11f, 4.5f, -15f);
            cam.LookAt(bus.Position - bus.Forward * 3f + new Vector3(0, 5.5f, 0));
        }
        cam.AddComponent(new CameraView { FieldOfView = 50, Priority = 10, Far = 400 });
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Hurdles along the roads from the start to the finish: pairs of rails beside the lane on the
    /// straight stretches, narrowing the way to a channel a careful driver keeps to; a "Success" trigger at the end.
    /// </summary>
    static SceneObject HurdleCourse(Scene s, CityLayout city, SceneObject level, CityPose start, CityPose finish, CourseClockUi? clock)
    {
        var g = city.Graph;
        var route = g.ShortestPath(g.NearestNode(start.Position), g.NearestNode(finish.Position))
            ?? throw new InvalidOperationException($"{level.Name}: no road from the start to the hurdle finish");
        var pts = route.Points.ToList();
        var cum = new float[pts.Count];
        for (int i = 1; i < pts.Count; i++) cum[i] = cum[i - 1] + Vector3.Distance(pts[i - 1], pts[i]);
        // the course runs from where the start marker stands on the route to where the finish does
        float Along(Vector3 at)
        {
            float best = 0, bd = float.MaxValue;
            for (float d = 0; d <= cum[^1]; d += 1f)
                if (Vector3.DistanceSquared(LevelKit.At(pts, cum, d).Item1, at) is var dd && dd < bd) { bd = dd; best = d; }
            return best;
        }
        float from = Along(start.Position) + 20f, to = Along(finish.Position) - 20f;
        int k = 0;
        for (float d = from; d < to; d += 9f)
        {
            // only where the road runs straight, off the junctions, and has run straight long enough
            // for a bus out of the last turn to have settled in its lane
            var (p, dir) = LevelKit.At(pts, cum, d);
            if (!Straight(g, pts, cum, d) || !Straight(g, pts, cum, d - SettleAfterTurn)) continue;
            var right = new Vector3(dir.Z, 0, -dir.X);
            float heading = CityPose.HeadingOf(dir) + 90f;
            // one rail on the kerb side and one on the centre line side, in turn
            float side = k % 2 == 0 ? 1f : -1f;
            var h = LevelKit.Hurdle(s, level, new CityPose(p + right * side * (side > 0 ? HurdleGap : CentreHurdleGap), heading), $"Hurdle{k + 1}");
            k++;
        }
        CourseLine(s, level, pts, cum, from - 10f, to);
        var end = LevelKit.Trigger(s, level, "Finish", "Success", finish);
        end.SetActive(true);
        var gates = new List<float>();
        for (int i = 1; i <= CheckpointCourse.Gates; i++)
        {
            // the nearest straight road to each even share of the course
            float want = from + (to - from) * i / (CheckpointCourse.Gates + 1);
            for (float step = 0; step < 60f; step += 2f)
            {
                if (Straight(g, pts, cum, want + step)) { gates.Add(want + step); break; }
                if (Straight(g, pts, cum, want - step)) { gates.Add(want - step); break; }
            }
        }
        var poses = new List<CityPose>();
        foreach (var d in gates)
        {
            var (p, dir) = LevelKit.At(pts, cum, d);
            poses.Add(new CityPose(p, CityPose.HeadingOf(dir)));
        }
        CheckpointCourse.Build(s, level, poses, to - from, clock);
        return end;
    }

    /// <summary>
    /// A cutscene trigger across the road on the way from <paramref name="from"/> to <paramref name="to"/>,
    /// where the road runs straight, with its camera, its animated object and its caption.
    /// </summary>
    static void CutsceneOnTheWay(Scene s, CityLayout city, SceneObject level, Cutscene kind, IReadOnlyList<Vector3> stops, MissionUi? ui)
    {
        var g = city.Graph;
        List<Vector3>? pts = null;
        float[] cum = Array.Empty<float>();
        float at = float.NaN;
        for (int leg = 0; leg + 1 < stops.Count && float.IsNaN(at); leg++)
        {
            var (from, to) = (stops[leg], stops[leg + 1]);
            var route = g.ShortestPath(g.NearestNode(from), g.NearestNode(to));
            if (route == null) continue;
            pts = route.Points.ToList();
            cum = new float[pts.Count];
            for (int i = 1; i < pts.Count; i++) cum[i] = cum[i - 1] + Vector3.Distance(pts[i - 1], pts[i]);
            var (lp, lc) = (pts, cum);
            // on a straight stretch, well clear of the stops at either end; the ambulance near the end of the way
            bool Fits(float d) => Straight(g, lp, lc, d) && LevelKit.At(lp, lc, d).Item1 is var q && Vector3.Distance(q, from) > 25f && Vector3.Distance(q, to) > 25f;
            float want = kind == Cutscene.Ambulance ? cum[^1] - 60f : cum[^1] * 0.45f;
            for (float step = 0; step < cum[^1] && float.IsNaN(at); step += 4f)
            {
                if (Fits(want + step)) at = want + step;
                else if (Fits(want - step)) at = want - step;
            }
        }
        if (float.IsNaN(at) || pts == null) throw new InvalidOperationException($"{level.Name}: no straight road clear of its stops for its {kind} scene");
        var (p, dir) = LevelKit.At(pts, cum, at);
        var pose = new CityPose(p, CityPose.HeadingOf(dir));
        var trigger = LevelKit.Marker(s, level, kind + "Scene", pose);
        trigger.AddComponent(new BoxCollider { Center = new Vector3(0, 1.5f, 0), Size = new Vector3(12f, 3f, 4f), IsTrigger = true });
        var cam = s.CreateObject("CutsceneCamera", trigger);
        cam.AddComponent(new CameraView { FieldOfView = 55, Priority = 12, Far = 500 });
        cam.SetActive(false);
        SceneObject? Caption(string text) => ui?.NewCaption(text);
        switch (kind)
        {
            case Cutscene.Crane:
            {
                // the mast on the sidewalk, the jib swinging its load over the road; filmed from across it
                var crane = Models.SiteModels.Crane(s, level, pose.Offset(14f, 6.4f));
                cam.Position = p - pose.Forward * 10f - pose.Right * 4.5f + new Vector3(0, 2.5f, 0);
                cam.LookAt(crane.Position + new Vector3(0, 13f, 0));
                trigger.AddComponent(new Story.Cutscen_Crane { cameraon = cam, crane = crane, panel = Caption("Careful! A crane is lifting its load over the road. Wait until it has passed..") });
                break;
            }
            case Cutscene.Ambulance:
            {
                var amb = Models.SiteModels.Ambulance(s, level, pose.Offset(30f, 0));
                // over the bus's roof, the ambulance pulling away ahead with its lights going
                cam.Position = p - pose.Forward * 14f + new Vector3(0, 6.5f, 0);
                cam.LookAt(amb.Position + pose.Forward * 10f + new Vector3(0, 1f, 0));
                trigger.AddComponent(new Story.Cutscene_ambulance { cameraon = cam, crane = amb, Panelchat = Caption("An ambulance is coming out! Let it pass, the hospital is just ahead..") });
                break;
            }
            default:
            {
                var box = Models.SiteModels.LostBoxes(s, level, pose.Offset(14f, 4.6f));
                box.SetActive(false);
                cam.Position = p + pose.Forward * 3f - pose.Right * 3f + new Vector3(0, 3.8f, 0);
                cam.LookAt(box.Position + new Vector3(0, 0.6f, 0));
                trigger.AddComponent(new Story.Cutscenno5 { cameraon = cam, box = box, panelchat = Caption("A van has lost its boxes at the kerb. Drive around them carefully..") });
                break;
            }
        }
    }

    /// <summary>Whether the route runs straight along a road (no junction) for 15 m either way of <paramref name="d"/>.</summary>
    static bool Straight(RoadGraph g, List<Vector3> pts, float[] cum, float d)
    {
        if (d < 15f || d > cum[^1] - 15f) return false;
        var (_, dir) = LevelKit.At(pts, cum, d);
        for (float e = -15f; e <= 15f; e += 5f)
        {
            var (q, qd) = LevelKit.At(pts, cum, d + e);
            if (Vector3.Dot(qd, dir) < 0.998f || g.NearestLane(q, qd) is not { Edge.Kind: LaneKind.Road, Distance: < 0.5f }) return false;
        }
        return true;
    }

    /// <summary>From a lane's centre line to the middle of a kerb-side hurdle, metres: a 2.5 m bus passes it with 1 m to spare.</summary>
    public const float HurdleGap = BusModels.Width / 2 + 1.0f + LevelKit.HurdleThickness / 2;
    /// <summary>The same for a hurdle on the centre line's side: 0.85 m to spare, so the oncoming lane stays clear for a van.</summary>
    public const float CentreHurdleGap = BusModels.Width / 2 + 0.85f + LevelKit.HurdleThickness / 2;

    const float DashLength = 1.5f;
    static readonly Rgba CourseLineColor = Rgba.Hex(0x3DDC84);

    /// <summary>A dashed green line painted down the middle of the lane the course runs in: the way between the rails.</summary>
    static void CourseLine(Scene s, SceneObject level, List<Vector3> pts, float[] cum, float from, float to)
    {
        var b = new MeshBuilder();
        b.Paint(CourseLineColor, 0.25f);
        var lift = new Vector3(0, 0.025f, 0);
        for (float d = MathF.Max(0f, from); d + DashLength <= to; d += 2 * DashLength)
        {
            var (p, dir) = LevelKit.At(pts, cum, d);
            var (q, _) = LevelKit.At(pts, cum, d + DashLength);
            var half = new Vector3(dir.Z, 0, -dir.X) * 0.1f;
            b.Quad(p - half + lift, p + half + lift, q + half + lift, q - half + lift, Vector3.UnitY);
        }
        var o = s.CreateObject("Course Line", level);
        o.Position = Vector3.Zero;
        o.Rotation = Quaternion.Identity;
        o.AddComponent(new MeshView { Mesh = b.ToMesh("course line"), CastsShadow = false });
    }

    /// <summary>Straight road a hurdle wants behind its own straight stretch, metres.</summary>
    const float SettleAfterTurn = 30f;

    /// <summary>The stop triggers and their cameras, in the fields the stop dispatch reads.</summary>
    static void Stops(Scene s, SceneObject level, LevelScript script, IReadOnlyList<Halt> picks, IReadOnlyList<Halt> drops)
    {
        SceneObject T(string name, string tag, Halt h) => LevelKit.Trigger(s, level, name, tag, h.BusPose);
        SceneObject C(string name, Halt h) => LevelKit.StopCamera(s, level, name, h.Camera);
        if (picks.Count > 0) { script.pickCollider = T("PickCollider", "Pickup", picks[0]); script.pickCamera = C("PickCamera", picks[0]); }
        if (picks.Count > 1) { script.pickCollider1 = T("PickCollider1", "Pickup", picks[1]); script.pickCamera1 = C("PickCamera1", picks[1]); }
        if (drops.Count > 0) { script.dropCollider = T("DropCollider", "Drop", drops[0]); script.dropCamera = C("DropCamera", drops[0]); }
        if (drops.Count > 1) { script.dropCollider1 = T("DropCollider1", "Drop", drops[1]); script.dropCamera1 = C("DropCamera1", drops[1]); }
        if (drops.Count > 2) { script.dropCollider2 = T("DropCollider2", "Drop", drops[2]); script.dropCamera2 = C("DropCamera2", drops[2]); }
    }

    /// <summary>
    /// The passengers queue at the shelter, the one for the front seat nearest the door, so they walk in
    /// one after another and sit down well apart; with two stops the third waits alone at the second.
    /// </summary>
    static void Queue(Scene s, SceneObject level, LevelScript script, int index, IReadOnlyList<Halt> picks)
    {
        script.person1 = LevelKit.Person(s, level, "Passenger1", index * 3 + 11, QueueSpot(picks[0], 0));
        script.person2 = LevelKit.Person(s, level, "Passenger2", index * 3 + 12, QueueSpot(picks[0], 1));
        script.person3 = LevelKit.Person(s, level, "Passenger3", index * 3 + 13, picks.Count > 1 ? QueueSpot(picks[1], 0) : QueueSpot(picks[0], 2));
    }

    /// <summary>A place the bus halts at: its pose there, the camera that films the door and, at a bus stop, where passengers wait.</summary>
    sealed record Halt(CityPose BusPose, CameraSpot Camera, IReadOnlyList<CityPose>? Waiting);

    static Halt HaltOf(CityLayout city, string name)
    {
        if (name == CareerLevels.HospitalEntrance) return new Halt(city.Hospital.EntrancePose, CanopyCamera(city.Hospital.EntrancePose), null);
        // the stop's own camera stands on the sidewalk ahead of the bus, looking back at the door
        var stop = city.Stop(name);
        return new Halt(stop.BusPose, stop.Camera, stop.WaitingSpots);
    }

    /// <summary>Place <paramref name="place"/> of the queue: the first at the stop's waiting place nearest the door, the others behind it along the kerb, all facing the road.</summary>
    static CityPose QueueSpot(Halt stop, int place) => stop.Waiting![0].Offset(0, -QueueGap * place);

    /// <summary>
    /// The patient's arrival: the bus under the hospital canopy seen broadside from the road, between
    /// the canopy's posts, with the hospital's name above it.
    /// </summary>
    static CameraSpot CanopyCamera(CityPose bus) =>
        new(bus.Position + bus.Forward * 3f - bus.Right * 13f + new Vector3(0, 3.2f, 0),
            bus.Position + bus.Forward * 0.5f + new Vector3(0, 1.8f, 0));
}
