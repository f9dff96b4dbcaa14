using System.Numerics;
using Engine;
using Game.Content.City;
using Game.DialogSystem;
using Game.Factions;
using Game.GlobalComponent;
using Game.GlobalComponent.Qwest;
using Tessaro.Vehicle;

namespace Game.Content.Missions;

/// <summary>
/// The city's quests, authored in code as a tree of quest and task nodes laid on this city's streets and squares, then
/// turned into the stored list by the quest maker (the chain's last quest leads back to its second, so the chain
/// replays). The list is written to the data file the play scene reads ("Quests/CityQuests.json"); a test rebuilds
/// it and compares, so the two never drift. The chain: a first job by the spawn, then the fifteen of the built-in list,
/// each starting near where the one before ended; and three quests that come by phone. Start and reach points stand
/// on sidewalk corners and squares, drive points in the middle of crossings; a chain walks the street grid, crossing
/// the canal on its bridges.
/// </summary>
public static class CityQuests
{
    public const string FirstQuest = "First job";

    /// <summary>x of the north-south streets and z of the east-west ones, by grid index.</summary>
    private static readonly float[] X = CityGenerator.StreetsX, Z = CityGenerator.StreetsZ;

    private const float Kerb = CityPlan.SidewalkHeight;

    /// <summary>On the avenue in front of the garage's square.</summary>
    private static readonly Vector3 Garage = new(250f, 0f, -4f);

    /// <summary>The stored text of the city's quests. Needs a running scene (the nodes are scene objects, made and dropped here).</summary>
    public static string BuildText() => PelornSerializier.JSONSerialize(Build());

    /// <summary>The data file's text: the stored text laid out one member a line, so a change reads in a diff (the reader takes any white space).</summary>
    public static string BuildFileText() => Indented(BuildText());

    public static string Indented(string json)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        using var stream = new MemoryStream();
        var options = new System.Text.Json.JsonWriterOptions { Indented = true, NewLine = "\n", Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        using (var writer = new System.Text.Json.Utf8JsonWriter(stream, options)) doc.WriteTo(writer);
        return System.Text.Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    /// <summary>The city's quests in stored order, built through the quest maker.</summary>
    public static List<Qwest> Build()
    {
        var root = new SceneObject("QwestAuthoring");
        try
        {
            root.AddComponent<GameEventManager>().Enabled = false;
            var makerObject = new SceneObject("QwestMaker", root.Transform);
            var maker = makerObject.AddComponent<QwestMaker>();
            var container = new SceneObject("QwestContainer", makerObject.Transform).Transform;
            // The map marks are addressed by their index under the engine's holder.
            var holder = new SceneObject("MapMarks", root.Transform).Transform;
            for (int i = 0; i < MapMarks; i++) new SceneObject("Mark" + i, holder);
            new Writer(holder).Author(container);
            if (!maker.Rebuild()) return new List<Qwest>();
            var list = maker.Built;
            // The loop back: the last quest of the chain places the second again.
            Find(list, "Steal a car 2").QwestTree.Add(Find(list, "Tasko"));
            return list;
        }
        finally
        {
            SceneObject.DestroyImmediate(root);
        }
    }

    private const int MapMarks = 8;

    /// <summary>The catalogue's items the quests give (IDs of the shop's item table).</summary>
    public static class Items
    {
        public const int PoliceBaton = 101, CombatKnife = 106, Revolver = 109, Carbine = 112, Ammo9mm = 200;
        public const int CrimsonSuit = 310, StreetHoodie = 313, LeatherJacket = 314;
    }

    private static Qwest Find(List<Qwest> list, string name) => list.Find(q => q.Name == name) ?? throw new InvalidOperationException("no quest " + name);

    // ---- places ----

    /// <summary>A sidewalk corner of the crossing (ix, iz), on the side (sx, sz) = (+1 east / -1 west, +1 north / -1 south).</summary>
    public static Vector3 Corner(int ix, int iz, int sx, int sz)
    {
        float x = X[ix], z = Z[iz];
        return new Vector3(x + sx * (CityGenerator.RoadwayHalfX(x) + 2f), Kerb, z + sz * (CityGenerator.RoadwayHalfZ(z) + 2f));
    }

    /// <summary>The middle of the crossing (ix, iz).</summary>
    public static Vector3 Crossing(int ix, int iz) => new(X[ix], 0f, Z[iz]);

    /// <summary>The crossings met walking the grid from (ix, iz) by the moves ("N", "S", "E", "W" one street each).</summary>
    public static List<(int X, int Z)> Walk(int ix, int iz, string moves)
    {
        var route = new List<(int, int)>();
        foreach (char m in moves)
        {
            switch (m)
            {
                case 'N': iz++; break;
                case 'S': iz--; break;
                case 'E': ix++; break;
                case 'W': ix--; break;
                default: continue;
            }
            route.Add((ix, iz));
        }
        return route;
    }

    // ---- dialogs ----

    private static string Talk(string name, params (string Actor, string Line)[] lines)
    {
        var d = new Dialog(name);
        d.Replics = Array.ConvertAll(lines, l => new Dialog.DialogReplica(l.Actor, l.Line));
        return d.ToJson();
    }

    private const string Vince = "Vince", Hero = "Hero", Rosa = "Rosa";

    /// <summary>Lays the quest nodes out; the map marks are addressed by their index under <paramref name="marks"/>.</summary>
    private sealed class Writer(Transform marks)
    {
        // ---- authoring helpers ----

        public QwestNode Quest(Transform parent, string name, string title, Vector3 start, int exp, int money = 0, bool gems = false,
            int item = UniversalReward.NoItem, float timer = 0f, int mark = -1)
        {
            var o = new SceneObject(name, parent);
            o.Transform.Position = start;
            var q = o.AddComponent<QwestNode>();
            q.QwestTitle = title;
            q.Rewards = new UniversalReward { ExperienceReward = exp, MoneyReward = money, RewardInGems = gems, ItemRewardID = item };
            q.ShowQwestCompletePanel = true;
            q.TimerValue = timer;
            q.MMMark = mark >= 0 ? marks.GetChild(mark) : null;
            return q;
        }

        public T Task<T>(QwestNode quest, string text, Vector3 at, string dialog = "") where T : TaskNode, new()
        {
            var o = new SceneObject(typeof(T).Name, quest.Transform);
            o.Transform.Position = at;
            var t = o.AddComponent<T>();
            t.TaskText = text;
            t.DialogData = dialog;
            return t;
        }

        public ReachPointTaskNode Reach(QwestNode q, string text, Vector3 at, string dialog = "") => Task<ReachPointTaskNode>(q, text, at, dialog);

        public StealAVehicleTaskNode Steal(QwestNode q, string text, VehicleList model = VehicleList.None, string dialog = "")
        {
            var t = Task<StealAVehicleTaskNode>(q, text, q.Transform.Position, dialog);
            t.VehicleType = VehicleType.Car;
            t.VehicleName = model;
            t.MarksCount = 2;
            t.MarksType = MarkStyles.Enter;
            return t;
        }

        public DriveToPointTaskNode Drive(QwestNode q, string text, Vector3 at, float radius = 6f, float extraTime = 0f, string dialog = "")
        {
            var t = Task<DriveToPointTaskNode>(q, text, at, dialog);
            t.VehicleType = VehicleType.Car;
            t.PointRadius = radius;
            t.AdditionalTimer = extraTime;
            return t;
        }

        public LeaveACarAtPointTaskNode Leave(QwestNode q, string text, Vector3 at, VehicleList model = VehicleList.None, string atPoint = "")
        {
            var t = Task<LeaveACarAtPointTaskNode>(q, text, at);
            t.VehicleType = VehicleType.Car;
            t.VehicleName = model;
            t.LeaveRange = 10f;
            t.PointRadius = 4f;
            t.AtPointDialog = atPoint;
            return t;
        }

        /// <summary>A drive point at each crossing of the route; the first grants the race its time (by its length), long ones again halfway.</summary>
        public void Race(QwestNode q, List<(int X, int Z)> route, bool timed)
        {
            float first = route.Count <= 4 ? 30f : route.Count <= 10 ? 45f : route.Count <= 13 ? 90f : 120f;
            for (int i = 0; i < route.Count; i++)
            {
                float extra = !timed ? 0f : i == 0 ? first : i == 10 && route.Count > 13 ? 45f : 0f;
                var label = "Checkpoint " + (i + 1) + " of " + route.Count;
                Drive(q, label, Crossing(route[i].X, route[i].Z), 6f, extra);
            }
        }

        /// <summary>Links every task node of a quest in child order: each succeeds to the next and falls back to the one before.</summary>
        public void Link(QwestNode q)
        {
            var nodes = q.SceneObject.GetComponentsInChildren<TaskNode>(true).Where(n => n.Transform.Parent == q.Transform).ToList();
            for (int i = 0; i < nodes.Count; i++)
            {
                nodes[i].NextTask = i + 1 < nodes.Count ? nodes[i + 1] : null;
                nodes[i].PrevTask = i > 0 ? nodes[i - 1] : null;
            }
        }

        // ---- the quests ----

        public void Author(Transform container)
        {
            var first = Quest(container, FirstQuest, "First Job", new Vector3(60f, Kerb, 30f), exp: 1000, money: 1500, timer: 90f, mark: 0);
            first.StartDialog = Talk("FirstJobStart",
                (Vince, "Hey, hero! The city has work for you, and it pays."),
                (Vince, "Meet me at the corner of the square, then find yourself a ride."),
                (Hero, "On my way."));
            first.EndDialog = Talk("FirstJobEnd", (Vince, "Right on time. Here is your cut. There is more work where that came from."));
            Reach(first, "Reach the corner of the square", new Vector3(16f, Kerb, 16f));
            Steal(first, "Take one of the cars parked by the kerb", dialog: Talk("FirstJobCar", (Vince, "Good. Now borrow one of the cars by the kerb. Nobody will mind.")));
            Drive(first, "Drive down the street to the port", Crossing(6, 1), 8f, 45f,
                Talk("FirstJobDrive", (Vince, "The boat leaves soon. Take the street south to the port, fast!")));
            Leave(first, "Leave the car at the port", Crossing(6, 0));
            Link(first);

            var tasko = Quest(first.Transform, "Tasko", "Get to Work", Corner(6, 0, -1, 1), exp: 1100, item: Items.PoliceBaton, mark: 2);
            tasko.StartDialog = Talk("TaskoStart", (Vince, "The dockers need a hand. Go see the foreman, then the warehouse."));
            Reach(tasko, "See the foreman", Corner(5, 1, 1, -1));
            Reach(tasko, "Go to the warehouse", Corner(6, 0, 1, 1));
            tasko.EndDialog = Talk("TaskoEnd", (Vince, "They liked you. Next I have a car that needs moving."));
            Link(tasko);

            var buy = Quest(tasko.Transform, "Buy item", "Buy ammo", Corner(6, 1, 1, -1), exp: 1210, money: 4000, mark: 2);
            buy.StartDialog = Talk("BuyItemStart", (Vince, "You will need ammunition. Here is 500 for it: open the SHOP and buy a box of 9 mm rounds."));
            buy.EndDialog = Talk("BuyItemEnd", (Vince, "Good. Keep it loaded."));
            var purchase = Task<BuyGameItemTaskNode>(buy, "Buy 9 mm rounds in the SHOP", buy.Transform.Position);
            purchase.ItemID = Items.Ammo9mm;
            purchase.AddMoneyBeforeStartTask = 500;
            Link(buy);

            var transfer = Quest(buy.Transform, "Transfer", "Transfer", Corner(7, 0, 1, 1), exp: 1331, item: Items.Revolver, mark: 2);
            transfer.StartDialog = Talk("TransferStart", (Vince, "A client wants a tour of the east side. Pick him up, take any car and drive the route."));
            Reach(transfer, "Pick up the client", Corner(7, 1, 1, 1));
            Steal(transfer, "Get a car");
            foreach (var (x, z) in Walk(7, 1, "NNEESSWWN")) Drive(transfer, "Drive the client's route", Crossing(x, z));
            Link(transfer);

            var street = RaceQuest(transfer.Transform, "Street racing", "Ilicit Trial", 8, 2, "NNNNWWSSSS", exp: 1645, money: 100, gems: true, timer: 30f);
            var race2 = RaceQuest(street.Transform, "Race 2", "Super race", 5, 2, "WWNN", exp: 2377, item: Items.CombatKnife, timer: 20f);
            var race3 = RaceQuest(race2.Transform, "Race 3", "Drifting Mania", 3, 4, "NNNEESSSSSWWWNNNNEESS", exp: 3637, item: Items.StreetHoodie, timer: 30f);
            var race4 = RaceQuest(race3.Transform, "Race 4", "Racing Mania Season 2", 5, 4, "SSSEENNNWWNNE", exp: 5601, item: Items.Carbine, timer: 0f);
            var race5 = RaceQuest(race4.Transform, "Race 5", "Rush Man ", 6, 5, "EENNNWWWWSSSSSEEEEENN", exp: 4748, money: 100, gems: true, timer: 30f);

            // The hops cross the canal on its bridges.
            var jump1 = RaceQuest(race5.Transform, "Jumping", "Hop up", 8, 5, "NNNW", exp: 9496, timer: 20f);
            Reach(jump1, "Walk to the canal bank", Corner(7, 7, 1, -1));
            Link(jump1);
            var jump2 = RaceQuest(jump1.Transform, "Jumping 2", "Hop up Season 2", 6, 7, "SSWN", exp: 15177, timer: 20f);
            var jump3 = RaceQuest(jump2.Transform, "Jumping 3", "Hop up Season 3", 4, 7, "SSWN", exp: 11690, money: 10000, timer: 20f);
            var jump4 = RaceQuest(jump3.Transform, "Jumping 4", "Hop up Season 4", 2, 7, "SSEN", exp: 11690, money: 125, gems: true, timer: 20f);

            var business = Deal(jump4.Transform, "Car business", "Moto business", 3, 6, VehicleList.None, exp: 2377, money: 0, item: Items.LeatherJacket);
            var steal1 = Deal(business.Transform, "Steal a car 1", "Loot the Moto 2", 7, 4, VehicleList.Universal, exp: 3637, money: 12000);
            // The list asks for a jeep; the city's largest car is the van.
            Deal(steal1.Transform, "Steal a car 2", "Loot Prado", 7, 3, VehicleList.Van, exp: 5601, money: 0, item: Items.CrimsonSuit);

            Callers(container);
        }

        public QwestNode RaceQuest(Transform parent, string name, string title, int ix, int iz, string moves,
            int exp, int money = 0, bool gems = false, int item = UniversalReward.NoItem, float timer = 0f)
        {
            var q = Quest(parent, name, title, Corner(ix, iz, 1, 1), exp, money, gems, item, timer, mark: 4);
            q.StartDialog = Talk(name + "Start", (Vince, timer > 0f ? "Get a car and hit every checkpoint before the clock runs out." : "Get a car and drive every checkpoint. No clock this time."));
            q.EndDialog = Talk(name + "End", (Vince, "Not bad at all. The crowd loved it."));
            Steal(q, "Get a car");
            Race(q, Walk(ix, iz, moves), timer > 0f);
            Link(q);
            return q;
        }

        /// <summary>Take a car (of a model, or any) to the garage and leave it there.</summary>
        public QwestNode Deal(Transform parent, string name, string title, int ix, int iz, VehicleList model, int exp, int money, int item = UniversalReward.NoItem)
        {
            var q = Quest(parent, name, title, Corner(ix, iz, 1, 1), exp, money, item: item, mark: 6);
            string what = model == VehicleList.None ? "a car" : "a " + (model == VehicleList.Universal ? "sedan" : "van");
            q.StartDialog = Talk(name + "Start", (Vince, "A buyer at the garage wants " + what + ". Meet my man first."));
            q.EndDialog = Talk(name + "End", (Vince, "The buyer paid. Pleasure doing business."));
            Reach(q, "Meet Vince's man", Corner(ix, iz, -1, 1));
            Steal(q, "Take " + what, model);
            Drive(q, "Drive to the garage", Crossing(8, 4));
            Leave(q, "Leave it in front of the garage", Garage, model,
                Talk(name + "AtGarage", (Vince, "That's the place. Park it in front and walk away.")));
            Link(q);
            return q;
        }

        /// <summary>The two quests a phone call brings (caller index 0), the second a follow-up of the first.</summary>
        public void Callers(Transform container)
        {
            var favour = Quest(container, "Caller 1", "A Favour", Corner(4, 4, -1, 1), exp: 600, money: 800);
            favour.isCallerLevel = true;
            favour.StartDialog = Talk("Caller1Start", (Rosa, "It's Rosa, from the hospital. A patient left his bag by the police station."), (Rosa, "Could you bring it over?"));
            favour.EndDialog = Talk("Caller1End", (Rosa, "You are a star. I will call again."));
            Reach(favour, "Pick up the bag at the police station", new Vector3(-150f, Kerb, -118f));
            Reach(favour, "Bring it to the hospital", new Vector3(150f, Kerb, 182f));
            Link(favour);

            var delivery = Quest(favour.Transform, "Caller 2", "Special Delivery", Corner(6, 6, 1, 1), exp: 900, money: 1200);
            delivery.isCallerLevel = true;
            delivery.StartDialog = Talk("Caller2Start", (Rosa, "Rosa again. The ambulance is out and the garage has our medicine. Drive it over?"));
            delivery.EndDialog = Talk("Caller2End", (Rosa, "Thank you! The whole ward owes you."));
            Steal(delivery, "Get a car");
            Drive(delivery, "Drive to the garage", Crossing(8, 4));
            Leave(delivery, "Leave the car at the garage", Garage);
            Link(delivery);

            var files = Quest(delivery.Transform, "Caller 3", "Stolen Files", Corner(7, 4, -1, -1), exp: 1500, money: 2000);
            files.isCallerLevel = true;
            files.StartDialog = Talk("Caller3Start", (Rosa, "The gang by the garage robbed our records office."), (Rosa, "Get the folders back from them. Careful!"));
            files.EndDialog = Talk("Caller3End", (Rosa, "All three! You saved a lot of patients' files today."));
            Reach(files, "Go to the gang's corner", Corner(7, 4, 1, -1));
            var collect = Task<CollectItemTaskNode>(files, "Take the folders from the gang", files.Transform.Position);
            collect.ItemCount = 3;
            collect.QwestPickupType = QwestPickupType.DocumentsFolder;
            collect.TagetFaction = Faction.Gang;
            collect.MarksTypeNPC = MarkStyles.Kill;
            collect.MarksTypePickUp = MarkStyles.Pickup;
            Link(files);
        }
    }
}

/// <summary>The built-in quest list: the city's quests (see <see cref="CityQuests"/>).</summary>
public static class NewLevel
{
    public static List<Qwest> GetNewLevels() => CityQuests.Build();
}
