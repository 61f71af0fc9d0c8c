/*
 * Builds the static scenery common to the regions from boxes, shapes, meshes and colliders handed
 * to a CityKit, using the coordinates in WorldLayout. Build runs the area methods one after
 * another and returns the ferry's node, which travels between the canal's banks. What is drawn and
 * what is collided with are mostly added separately, so moving one usually means moving the other.
 * The walking level is y = 0, and thin road, paint and lawn layers lie millimetres apart above it
 * so that they do not flicker where they overlap. Rail and Slab turn two end points into a rotated
 * piece with its matching collider.
 */
using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Mathematics;
using Plaza.Engine.Physics;
using Plaza.Engine.Rendering;
using Plaza.Game.World;
using static Plaza.Game.Assets.World.WorldLayout;

namespace Plaza.Game.Assets.World;

/// <summary>
/// The part of the world every region shares: paved plaza, streets, the canal with its ferry and bridge, the
/// raised walkway along the coin line, the fountain, trees, lamps and the hedge round it all. It stands on its
/// own for the regions that show no city.
/// </summary>
public static class SharedGround
{
    public const string FerryName = "Ferry";
    /// <summary>
    /// The ferry's node carries this tag, so code that looks for the platform by tag and the node
    /// built here must share this constant.
    /// </summary>
    public const string ParentableTag = "parentable";

    private static readonly Color Grass = new(0.42f, 0.66f, 0.3f);
    /// <summary>
    /// Two close greys for the chequered paving; Floors picks between them by tile parity.
    /// </summary>
    private static readonly Color PaveA = new(0.7f, 0.68f, 0.64f);
    private static readonly Color PaveB = new(0.66f, 0.64f, 0.6f);
    private static readonly Color Asphalt = new(0.26f, 0.27f, 0.3f);
    private static readonly Color Paint = new(0.96f, 0.95f, 0.88f);
    private static readonly Color Stone = new(0.62f, 0.6f, 0.56f);
    private static readonly Color Wood = new(0.62f, 0.45f, 0.28f);
    private static readonly Color Metal = new(0.3f, 0.33f, 0.38f);
    private static readonly Color Hedge = new(0.2f, 0.48f, 0.22f);
    private static readonly Color LampLight = new(1f, 0.95f, 0.7f);

    /// <summary>Lays the shared ground under <paramref name="kit"/>'s root; returns the ferry's node.</summary>
    public static Node Build(CityKit kit)
    {
        Floors(kit);
        Streets(kit);
        Canal(kit);
        Node ferry = Ferry(kit);
        Walkway(kit);
        Fountain(kit);
        Greenery(kit);
        Hedges(kit);
        return ferry;
    }

    /// <summary>
    /// Draws the grass and paving, then lays the ground colliders separately. The colliders leave a
    /// hole for the canal, so an avatar can go down to the bed and walk out over the slopes at
    /// either end.
    /// </summary>
    private static void Floors(CityKit kit)
    {
        // Grass round the plaza, not under it: the canal is sunk below the plaza's level.
        Mesh grass = kit.Cache.Mesh("world/grass", () => MeshBuilder.Plane(1f, 1f, 1f, 8));
        Material grassMaterial = kit.Cache.Material("world/grass", () => new Material(Grass));
        // The north and south strips are widened by reach on both sides, so they also fill the
        // corners: 160 + 2 × 420 = 1000 wide. The west and east strips then need only the plaza's
        // own depth of 165. All four share one 1 × 1 mesh, stretched by LocalScale.
        const float reach = 420f;
        float midX = (PlayMinX + PlayMaxX) * 0.5f, spanX = PlayMaxX - PlayMinX;
        Node grassN = kit.Part("Grass north", new Vector3(midX, -0.04f, PlayMaxZ + reach * 0.5f), grass, grassMaterial);
        grassN.LocalScale = new Vector3(spanX + 2f * reach, 1f, reach);
        Node grassS = kit.Part("Grass south", new Vector3(midX, -0.04f, PlayMinZ - reach * 0.5f), grass, grassMaterial);
        grassS.LocalScale = new Vector3(spanX + 2f * reach, 1f, reach);
        Node grassW = kit.Part("Grass west", new Vector3(PlayMinX - reach * 0.5f, -0.04f, (PlayMinZ + PlayMaxZ) * 0.5f), grass, grassMaterial);
        grassW.LocalScale = new Vector3(reach, 1f, PlayMaxZ - PlayMinZ);
        Node grassE = kit.Part("Grass east", new Vector3(PlayMaxX + reach * 0.5f, -0.04f, (PlayMinZ + PlayMaxZ) * 0.5f), grass, grassMaterial);
        grassE.LocalScale = new Vector3(reach, 1f, PlayMaxZ - PlayMinZ);

        // Paving in two-tone squares (the grid also gives per-vertex fog something to work with).
        const float tile = 4f;
        for (float x = PlayMinX; x < PlayMaxX; x += tile)
            for (float z = PlayMinZ; z < PlayMaxZ; z += tile)
            {
                // The last row or column is cut off at the plaza's edge. The width of 160 divides
                // evenly by 4, but the depth of 165 does not, so the final row runs only from z =
                // 29 to 30.
                float x1 = MathF.Min(x + tile, PlayMaxX), z1 = MathF.Min(z + tile, PlayMaxZ);
                if (z1 > CanalMinZ && z < CanalMaxZ && x1 > CanalMinX - CanalRamp && x < CanalMaxX + CanalRamp) continue;
                // Column plus row number, odd or even, gives the chequer. Counting from PlayMinX
                // and PlayMinZ keeps the numbers from going negative, so the cast to int always
                // rounds the same way.
                bool odd = (((int)((x - PlayMinX) / tile) + (int)((z - PlayMinZ) / tile)) & 1) != 0;
                kit.Shape(Shapes.Quad, new Vector3((x + x1) * 0.5f, 0f, (z + z1) * 0.5f), new Vector3(x1 - x, 1f, z1 - z), odd ? PaveB : PaveA);
            }
        // The canal band beyond the canal's ends is paved too.
        for (int side = -1; side <= 1; side += 2)
        {
            float inner = side < 0 ? CanalMinX - CanalRamp : CanalMaxX + CanalRamp;
            float outer = side < 0 ? PlayMinX : PlayMaxX;
            kit.Shape(Shapes.Quad, new Vector3((inner + outer) * 0.5f, 0f, (CanalMinZ + CanalMaxZ) * 0.5f),
                new Vector3(MathF.Abs(outer - inner), 1f, CanalMaxZ - CanalMinZ), PaveA);
        }

        // Colliders: the ground round the canal, the canal bed and the two slopes out of it.
        const float far = 400f;
        // Each ground box is 1 thick and centred at y = -0.5, which puts its top exactly at y = 0.
        // In z this one runs from the canal's north edge at -62 to 400: centre 169, depth 462.
        kit.Collider(new Vector3(0f, -0.5f, (CanalMaxZ + far) * 0.5f), new Vector3(2f * far, 1f, far - CanalMaxZ), Layers.Ground, name: "Ground north");
        // CanalMinZ is negative, so far + CanalMinZ is the distance from the south edge to -far:
        // 400 - 70 = 330, centred at z = -235.
        kit.Collider(new Vector3(0f, -0.5f, (CanalMinZ - far) * 0.5f), new Vector3(2f * far, 1f, far + CanalMinZ), Layers.Ground, name: "Ground south");
        float bandZ = (CanalMinZ + CanalMaxZ) * 0.5f, band = CanalMaxZ - CanalMinZ;
        // The west and east boxes stop at x = -46 and 46, where the slopes reach ground level, and
        // not at the canal's ends at -40 and 40. Otherwise they would cover the slopes.
        float west = CanalMinX - CanalRamp, east = CanalMaxX + CanalRamp;
        kit.Collider(new Vector3((west - far) * 0.5f, -0.5f, bandZ), new Vector3(far + west, 1f, band), Layers.Ground, name: "Ground west");
        kit.Collider(new Vector3((east + far) * 0.5f, -0.5f, bandZ), new Vector3(far - east, 1f, band), Layers.Ground, name: "Ground east");
        // The top of the bed lies at CanalFloor. It is centred on x = 0, which holds only while
        // CanalMinX and CanalMaxX are mirror images.
        kit.Collider(new Vector3(0f, CanalFloor - 0.5f, bandZ), new Vector3(CanalMaxX - CanalMinX, 1f, band), Layers.Ground, name: "Canal bed");
        // The low point must come first, since Slab lengthens that end. The slope rises 1 over a
        // run of 6, and as it runs along x, its width is the canal's extent in z.
        Slab(kit, new Vector3(CanalMinX, CanalFloor, bandZ), new Vector3(west, 0f, bandZ), band, 0.5f, Layers.Ground, Stone.Scaled(0.8f), "Canal slope west");
        Slab(kit, new Vector3(CanalMaxX, CanalFloor, bandZ), new Vector3(east, 0f, bandZ), band, 0.5f, Layers.Ground, Stone.Scaled(0.8f), "Canal slope east");
    }

    /// <summary>
    /// Only draws the roads and markings and places lamps; walkers stand on the ground colliders
    /// from Floors, about 1.5 cm below the asphalt's top.
    /// </summary>
    private static void Streets(CityKit kit)
    {
        // The avenue (east-west, south of the canal) and the boulevard (north-south, over the bridge).
        float avenueZ = (AvenueMinZ + AvenueMaxZ) * 0.5f, boulevardX = (BoulevardMinX + BoulevardMaxX) * 0.5f;
        kit.Box(new Vector3((PlayMinX + PlayMaxX) * 0.5f, 0.005f, avenueZ), new Vector3(PlayMaxX - PlayMinX, 0.02f, AvenueMaxZ - AvenueMinZ), Asphalt);
        // Raised 1 mm above the avenue, because the two overlap at their crossing and faces at
        // equal height would flicker. The paint follows the same idea: 0.018 on the east-west
        // roads, 0.019 on this one.
        kit.Box(new Vector3(boulevardX, 0.006f, (PlayMinZ + PlayMaxZ) * 0.5f), new Vector3(BoulevardMaxX - BoulevardMinX, 0.02f, PlayMaxZ - PlayMinZ), Asphalt);
        kit.Box(new Vector3((PlayMinX + PlayMaxX) * 0.5f, 0.005f, 16f), new Vector3(PlayMaxX - PlayMinX, 0.02f, 8f), Asphalt);
        for (float x = PlayMinX + 2f; x < PlayMaxX; x += 6f)
        {
            // Leaves the centre line out of the junction. Dashes are 3 long at a pitch of 6 and
            // the test looks at their centres: those at x = 26 and 32 go, those at 20 and 38 stay.
            if (x > BoulevardMinX - 1f && x < BoulevardMaxX + 1f) continue;
            kit.Box(new Vector3(x, 0.018f, avenueZ), new Vector3(3f, 0.01f, 0.25f), Paint);
            kit.Box(new Vector3(x, 0.018f, 16f), new Vector3(3f, 0.01f, 0.25f), Paint);
        }
        for (float z = PlayMinZ + 2f; z < PlayMaxZ; z += 6f)
        {
            if (z > AvenueMinZ - 1f && z < AvenueMaxZ + 1f) continue;
            if (z > CanalMinZ - 1f && z < CanalMaxZ + 1f) continue;
            // The east-west road at z = 16 is 8 wide, so it covers 12 to 20; this is that range
            // with a margin of 1. Moving that road means changing these figures too.
            if (z > 11f && z < 21f) continue;
            kit.Box(new Vector3(boulevardX, 0.019f, z), new Vector3(0.25f, 0.01f, 3f), Paint);
        }
        // Zebra crossings where the plaza meets the avenue.
        for (int i = 0; i < 6; i++)
        {
            kit.Box(new Vector3(-20f + i * 1.2f, 0.019f, avenueZ), new Vector3(0.6f, 0.01f, 9f), Paint);
            // This second crossing spans the boulevard, with stripes from z = -30 to -24. It sits
            // 1 mm higher than the boulevard's centre line, which passes under it.
            kit.Box(new Vector3(boulevardX, 0.02f, -30f + i * 1.2f), new Vector3(7f, 0.01f, 0.6f), Paint);
        }
        for (float x = PlayMinX + 8f; x < PlayMaxX - 4f; x += 16f)
        {
            // Drops the pair whose first lamp would stand in the boulevard, at x = 30. The second
            // lamp, 8 further east, is not tested itself; with the present figures the pair at 14
            // puts it at 22, short of the road at 26.
            if (x > BoulevardMinX - 3f && x < BoulevardMaxX + 3f) continue;
            kit.Lamp(new Vector3(x, 0f, AvenueMaxZ + 1.5f), Metal, LampLight);
            kit.Lamp(new Vector3(x + 8f, 0f, AvenueMinZ - 1.5f), Metal, LampLight);
        }
        for (float z = -125f; z < 25f; z += 16f)
        {
            if (z > CanalMinZ - 3f && z < CanalMaxZ + 3f) continue;
            if (z > AvenueMinZ - 3f && z < AvenueMaxZ + 3f) continue;
            kit.Lamp(new Vector3(BoulevardMinX - 1.5f, 0f, z), Metal, LampLight);
            kit.Lamp(new Vector3(BoulevardMaxX + 1.5f, 0f, z + 8f), Metal, LampLight);
        }
    }

    private static void Canal(CityKit kit)
    {
        float bandZ = (CanalMinZ + CanalMaxZ) * 0.5f, band = CanalMaxZ - CanalMinZ;
        float length = CanalMaxX - CanalMinX;
        kit.Box(new Vector3(0f, CanalFloor - 0.05f, bandZ), new Vector3(length, 0.1f, band), new Color(0.32f, 0.36f, 0.34f));
        for (int side = -1; side <= 1; side += 2)
        {
            // Along this edge, subtracting side times a distance moves towards the water and
            // adding it moves onto the bank. The walls and coping use the first, the bollards and
            // landing marks the second.
            float edge = side < 0 ? CanalMinZ : CanalMaxZ;
            // Stone walls down to the bed, and a coping flush with the paving.
            kit.Box(new Vector3(0f, (CanalFloor - 0.02f) * 0.5f, edge - side * 0.15f), new Vector3(length + 2f * CanalRamp, -CanalFloor, 0.3f), Stone);
            // The wall's top ends at y = -0.01, and the coping spans -0.02 to 0.01, so it covers
            // that joint and stands a centimetre above the paving.
            kit.Box(new Vector3(0f, -0.005f, edge - side * 0.35f), new Vector3(length + 2f * CanalRamp, 0.03f, 0.7f), Stone.Scaled(1.15f));
            // Bollards keep strollers from the edge, except at the ferry's landing and the bridge.
            for (float x = CanalMinX - CanalRamp + 2f; x <= CanalMaxX + CanalRamp - 2f; x += 4f)
            {
                // Bollards stand at multiples of 4 from -44 to 44. This leaves out x = 0, giving
                // the 4 wide ferry an opening between -4 and 4, and x = 28 and 32, where the 10
                // wide bridge lands.
                if (MathF.Abs(x) < 4f || (x > BoulevardMinX - 1.5f && x < BoulevardMaxX + 1.5f)) continue;
                var at = new Vector3(x, 0f, edge + side * 0.5f);
                kit.Shape(Shapes.Hex, at + new Vector3(0f, 0.45f, 0f), new Vector3(0.28f, 0.9f, 0.28f), Metal);
                kit.Shape(Shapes.SmallSphere, at + new Vector3(0f, 0.92f, 0f), new Vector3(0.32f), Metal);
                kit.Collider(at + new Vector3(0f, 0.6f, 0f), new Vector3(0.3f, 1.2f, 0.3f), Layers.Obstacle);
            }
            // Yellow landing marks for the ferry.
            kit.Box(new Vector3(0f, 0.012f, edge + side * 1.2f), new Vector3(4.2f, 0.01f, 0.3f), new Color(1f, 0.82f, 0.1f));
        }

        // The water: a textured sheet that drifts, below the banks.
        Material water = new(new Color(0.75f, 0.9f, 1f, 0.88f))
        {
            Texture = Textures.Water(new Color(0.16f, 0.42f, 0.62f), new Color(0.62f, 0.85f, 0.95f)),
            TextureScale = new Vector2(length / 6f, band / 6f),
        };
        // The sheet also reaches over both slopes. At a level of -0.35 it meets a slope 3.9 beyond
        // the canal's end, and the remainder is hidden inside the slab, so no edge of water shows.
        Mesh sheet = kit.Cache.Mesh("world/canal water", () => MeshBuilder.Plane(length + 2f * CanalRamp, band, 1f, 8));
        Node waterNode = kit.Part("Canal water", new Vector3(0f, WaterLevel, bandZ), sheet, water);
        // The component gets the same material instance that was passed to the sheet, since that
        // is the one to be animated. The fountain makes its own.
        waterNode.AddComponent(new Water { mat = water });

        // The boulevard's bridge: a deck flush with the road, with parapets.
        float bx = (BoulevardMinX + BoulevardMaxX) * 0.5f, bw = BoulevardMaxX - BoulevardMinX + 2f;
        // The deck's top is at y = 0, level with the ground colliders, so there is no step to
        // climb. It is 1 longer than the canal is wide, resting half a metre on each bank.
        kit.Box(new Vector3(bx, -0.3f, bandZ), new Vector3(bw, 0.6f, band + 1f), Stone.Scaled(0.9f));
        kit.Box(new Vector3(bx, 0.006f, bandZ), new Vector3(bw - 2f, 0.02f, band + 1f), Asphalt);
        kit.Collider(new Vector3(bx, -0.3f, bandZ), new Vector3(bw, 0.6f, band + 1f), Layers.Ground, name: "Bridge");
        for (int side = -1; side <= 1; side += 2)
        {
            // Each parapet stands inside the deck's edge. With a deck of 10 its inner face is 4.5
            // from the middle, leaving half a metre of stone beside the 8 wide road.
            var at = new Vector3(bx + side * (bw * 0.5f - 0.25f), 0.5f, bandZ);
            kit.Box(at, new Vector3(0.5f, 1f, band + 1.5f), Stone);
            kit.Collider(at, new Vector3(0.5f, 1f, band + 1.5f), Layers.Obstacle);
        }
    }

    /// <summary>
    /// Builds the one moving piece of the ground as a node of its own, with collider, kinematic
    /// body and mover together, so that they travel as one. The node's origin is the middle of the
    /// deck's surface.
    /// </summary>
    private static Node Ferry(CityKit kit)
    {
        var ferry = new Node(FerryName) { Tag = ParentableTag, Layer = Layers.Ground, LocalPosition = FerryNorth };
        Vector3 s = FerrySize;
        // Shifted down by half its height so that its top is at the node's y = 0, flush with the
        // banks. At each stop 5 cm remain between deck and bank: -63.85 + 1.8 = -62.05 against
        // -62.
        ferry.AddComponent(new BoxCollider { Size = s, Center = new Vector3(0f, -s.Y * 0.5f, 0f) });
        ferry.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false, FreezeRotation = true });
        ferry.AddComponent(new MovingPlatform { from = FerryNorth, to = FerrySouth, travel = 5f, pause = 3f });
        Mesh mesh = kit.Cache.Mesh("world/ferry", () =>
        {
            var m = new MeshCombiner();
            m.Add(Shapes.TaperBox(1.06f, 1.04f), new Vector3(0f, -0.45f, 0f), new Vector3(s.X - 0.2f, 0.7f, s.Z - 0.2f), new Color(0.15f, 0.3f, 0.55f));
            m.Add(Shapes.Box, new Vector3(0f, -0.12f, 0f), new Vector3(s.X, 0.08f, s.Z), new Color(0.95f, 0.95f, 0.95f));
            // Seven planks at a pitch of 0.57 cover x from -1.95 to 1.97. These figures suit a
            // ferry 4 wide and do not follow FerrySize. Their tops lie at y = 0, matching the
            // collider.
            for (int i = 0; i < 7; i++)
                m.Add(Shapes.Box, new Vector3(-s.X * 0.5f + 0.3f + i * 0.57f, -0.03f, 0f), new Vector3(0.5f, 0.06f, s.Z - 0.1f), Wood.Scaled(1f - 0.05f * (i % 2)));
            for (int side = -1; side <= 1; side += 2)
            {
                // Rails run only along the two sides; the ends towards the banks stay open for
                // boarding. They are part of the mesh alone, as the ferry's collider is just the
                // deck.
                m.Add(Shapes.Box, new Vector3(side * (s.X * 0.5f - 0.05f), 0.45f, 0f), new Vector3(0.06f, 0.06f, s.Z - 0.2f), new Color(0.95f, 0.3f, 0.2f));
                for (int k = -1; k <= 1; k++)
                    m.Add(Shapes.Box, new Vector3(side * (s.X * 0.5f - 0.05f), 0.22f, k * (s.Z * 0.5f - 0.2f)), new Vector3(0.06f, 0.46f, 0.06f), Metal);
            }
            m.Add(Shapes.Disc, new Vector3(s.X * 0.5f - 0.2f, -0.2f, 0f), new Vector3(0.5f, 0.12f, 0.5f), new Color(1f, 0.5f, 0.15f), MathUtil.Euler(0f, 0f, 90f));
            return m.Build();
        });
        ferry.AddComponent(new MeshRenderer(mesh, kit.Cache.VertexColored));
        ferry.SetParent(kit.Root, keepWorldPose: false);
        return ferry;
    }

    private static void Walkway(CityKit kit)
    {
        float x = CoinX, w = 2f * DeckHalfWidth;
        float deckZ = (DeckMinZ + DeckMaxZ) * 0.5f, deckLength = DeckMaxZ - DeckMinZ;
        const float thickness = 0.4f;
        // Lowered by half the thickness so that the top face lies at DeckTop; the same centre
        // serves the drawn box and its collider, keeping them together.
        var deckCentre = new Vector3(x, DeckTop - thickness * 0.5f, deckZ);
        kit.Box(deckCentre, new Vector3(w, thickness, deckLength), Wood);
        kit.Collider(deckCentre, new Vector3(w, thickness, deckLength), Layers.Ground, name: "Walkway deck");
        for (int i = 0; i < (int)deckLength; i++)
            kit.Box(new Vector3(x, DeckTop + 0.005f, DeckMinZ + 0.5f + i), new Vector3(w - 0.1f, 0.01f, 0.08f), Wood.Scaled(0.8f));
        Slab(kit, new Vector3(x, 0f, RampFootZ), new Vector3(x, DeckTop, DeckMaxZ), w, thickness, Layers.Ground, Wood.Scaled(0.95f), "Walkway ramp");
        // Stone steps fill the space under the ramp up to its underside: an avatar that walked in under it would
        // be wedged where it is too low to stand, and could only back out.
        float rise = DeckTop / (RampFootZ - DeckMaxZ);
        for (float z = RampFootZ - 1f; z > DeckMaxZ - 0.5f; z -= 1f)
        {
            // Measured at the step's lower edge, so its whole top stays beneath the ramp. The
            // extra 0.05 allows for a tilted slab being slightly thicker when measured straight
            // down. At z = -25 the result is negative and no step is made; at z = -26 it is 0.175,
            // the first one.
            float under = (RampFootZ - z) * rise - thickness - 0.05f;
            if (under > 0.1f) kit.Solid(new Vector3(x, 0f, z - 0.5f), new Vector3(w - 0.1f, under, 1f), Stone);
        }

        // Pillars under the deck, railings along both sides and across the far end.
        for (float z = DeckMinZ + 1f; z < DeckMaxZ; z += 6.5f)
            for (int side = -1; side <= 1; side += 2)
                kit.Solid(new Vector3(x + side * (DeckHalfWidth - 0.3f), 0f, z), new Vector3(0.35f, DeckTop - thickness, 0.35f), Stone);
        for (int side = -1; side <= 1; side += 2)
        {
            float rx = x + side * (DeckHalfWidth - 0.05f);
            Rail(kit, new Vector3(rx, DeckTop, DeckMinZ), new Vector3(rx, DeckTop, DeckMaxZ));
            // Starts where the deck's rail ends and follows the ramp down, so the side has no gap
            // at the bend.
            Rail(kit, new Vector3(rx, DeckTop, DeckMaxZ), new Vector3(rx, 0f, RampFootZ));
        }
        // Closes the south end. The north end gets no rail, because the ramp arrives there.
        Rail(kit, new Vector3(x - DeckHalfWidth, DeckTop, DeckMinZ + 0.05f), new Vector3(x + DeckHalfWidth, DeckTop, DeckMinZ + 0.05f));

        // Pinwheels on the outer posts, turning in the breeze.
        Mesh wheel = kit.Cache.Mesh("world/pinwheel", Pinwheel);
        for (int i = 0; i < 4; i++)
        {
            float z = DeckMinZ + 2.5f + i * 5f;
            Node pin = kit.Part("Pinwheel " + i, new Vector3(x - DeckHalfWidth - 0.12f, DeckTop + 1.45f, z), wheel);
            // Turns about x because the wheel's blades are set around that axis. Speeds rise from
            // 120 to 195, so the wheels do not stay in step.
            pin.AddComponent(new zRotate { rotAround = new Vector3(1f, 0f, 0f), speed = 120f + 25f * i });
            kit.Box(new Vector3(x - DeckHalfWidth - 0.05f, DeckTop + 0.7f, z), new Vector3(0.05f, 1.45f, 0.05f), Metal);
        }
        kit.Box(new Vector3(x, DeckTop + 2.6f, DeckMinZ + 0.1f), new Vector3(2.8f, 0.5f, 0.08f), new Color(1f, 0.8f, 0.15f));
        // The glowing face stands 3 cm proud of the panel on its north side, towards those coming
        // up the ramp.
        kit.Glow(Shapes.Box, new Vector3(x, DeckTop + 2.6f, DeckMinZ + 0.16f), new Vector3(2.4f, 0.3f, 0.02f), new Color(0.95f, 0.55f, 0.1f));
        kit.Box(new Vector3(x - 1.3f, DeckTop + 1.2f, DeckMinZ + 0.1f), new Vector3(0.08f, 2.4f, 0.08f), Metal);
        kit.Box(new Vector3(x + 1.3f, DeckTop + 1.2f, DeckMinZ + 0.1f), new Vector3(0.08f, 2.4f, 0.08f), Metal);
    }

    /// <summary>A railing from <paramref name="a"/> to <paramref name="b"/> (points on the walking surface), with posts; an obstacle.</summary>
    private static void Rail(CityKit kit, Vector3 a, Vector3 b)
    {
        Vector3 d = b - a;
        float length = d.Length();
        // Turns the local z axis along the rail, which is why length is the z size of the boxes
        // below. The two points must differ, or there is no direction to look in.
        Quaternion along = MathUtil.LookRotation(d);
        Vector3 mid = (a + b) * 0.5f;
        kit.Box(mid + new Vector3(0f, 1.05f, 0f), new Vector3(0.07f, 0.07f, length), Metal, along);
        kit.Box(mid + new Vector3(0f, 0.55f, 0f), new Vector3(0.04f, 0.04f, length), Metal, along);
        // Rounding down gives gaps of at least 1.6 on longer rails: a length of 20 gets 13 posts
        // about 1.67 apart. The minimum of two puts a post at each end and keeps posts - 1 from
        // being zero in the division below.
        int posts = Math.Max(2, (int)(length / 1.6f) + 1);
        for (int i = 0; i < posts; i++)
        {
            Vector3 p = a + d * (i / (float)(posts - 1));
            // Posts get no rotation, so they stand upright on the ramp as well.
            kit.Box(p + new Vector3(0f, 0.53f, 0f), new Vector3(0.06f, 1.06f, 0.06f), Metal);
        }
        // The barrier reaches about 1.4 above the surface, higher than the drawn handrail at 1.05.
        kit.Collider(mid + new Vector3(0f, 0.7f, 0f), new Vector3(0.12f, 1.4f, length), Layers.Obstacle, along);
    }

    /// <summary>A sloped slab whose top face runs from <paramref name="low"/> to <paramref name="high"/>, its lower end sunk into the floor.</summary>
    private static void Slab(CityKit kit, Vector3 low, Vector3 high, float width, float thickness, int layer, Color color, string name)
    {
        Vector3 d = high - low;
        Quaternion along = MathUtil.LookRotation(d);
        // The slab's own upward normal. The thickness has to be taken off along it and not along
        // world y, or the top face would miss the two given points.
        Vector3 up = Vector3.Transform(Vector3.UnitY, along);
        const float sunk = 0.4f;
        float length = d.Length() + sunk;
        // Adding sunk to the length and moving the centre back by half of it leaves the high end
        // in place and pushes only the low end 0.4 further down the slope. Swapping low and high
        // would lengthen the wrong end.
        Vector3 top = (low + high) * 0.5f - Vector3.Normalize(d) * (sunk * 0.5f);
        Vector3 centre = top - up * (thickness * 0.5f);
        var size = new Vector3(width, thickness, length);
        kit.Box(centre, size, color, along);
        kit.Collider(centre, size, layer, along, name);
    }

    private static void Fountain(CityKit kit)
    {
        // The class name is needed here: within this class, plain Fountain means this method and
        // not the imported position.
        Vector3 c = WorldLayout.Fountain;
        const float half = 4f, rim = 0.5f, height = 0.7f;
        for (int side = -1; side <= 1; side += 2)
        {
            kit.Box(c + new Vector3(side * (half - rim * 0.5f), height * 0.5f, 0f), new Vector3(rim, height, 2f * half), Stone);
            // Shortened by both rims, to 7, so that these walls fit between the other two and do
            // not overlap them in the corners.
            kit.Box(c + new Vector3(0f, height * 0.5f, side * (half - rim * 0.5f)), new Vector3(2f * half - 2f * rim, height, rim), Stone);
            kit.Box(c + new Vector3(side * (half - rim * 0.5f), height + 0.05f, 0f), new Vector3(rim + 0.15f, 0.1f, 2f * half + 0.15f), Stone.Scaled(1.12f));
            kit.Box(c + new Vector3(0f, height + 0.05f, side * (half - rim * 0.5f)), new Vector3(2f * half, 0.1f, rim + 0.15f), Stone.Scaled(1.12f));
        }
        kit.Box(c + new Vector3(0f, 0.05f, 0f), new Vector3(2f * half - 0.2f, 0.1f, 2f * half - 0.2f), new Color(0.2f, 0.35f, 0.45f));
        kit.Shape(Shapes.Hex, c + new Vector3(0f, 1.3f, 0f), new Vector3(0.8f, 2.6f, 0.8f), Stone.Scaled(1.05f));
        kit.Shape(Shapes.Disc, c + new Vector3(0f, 1.7f, 0f), new Vector3(2.6f, 0.2f, 2.6f), Stone.Scaled(1.1f));
        // One block over the whole basin, 1.2 high against a rim of 0.7, so the water cannot be
        // walked into.
        kit.Collider(c + new Vector3(0f, 0.6f, 0f), new Vector3(2f * half, 1.2f, 2f * half), Layers.Obstacle, name: "Fountain");

        Material water = new(new Color(0.8f, 0.95f, 1f, 0.85f))
        {
            Texture = Textures.Water(new Color(0.2f, 0.5f, 0.7f), new Color(0.75f, 0.92f, 1f)),
            TextureScale = new Vector2(1.5f, 1.5f),
        };
        Node pool = kit.Part("Fountain water", c + new Vector3(0f, height - 0.15f, 0f), kit.Cache.Mesh("world/fountain water", () => MeshBuilder.Plane(2f * (half - rim), 2f * (half - rim), 1f, 2)), water);
        pool.AddComponent(new Water { mat = water });

        // The plaza's emblem: a globe inside a ring, turning above the fountain.
        Node globe = kit.Part("Fountain globe", c + new Vector3(0f, 3.4f, 0f), kit.Cache.Mesh("world/globe", Globe));
        // The globe's centre at 3.4 and its radius of 0.8 put its lowest point at 2.6, right on
        // top of the column.
        globe.AddComponent(new zRotate { rotAround = Vector3.UnitY, speed = 35f });
    }

    private static void Greenery(CityKit kit)
    {
        // Lawns with low borders between the paths.
        (float X0, float Z0, float X1, float Z1)[] lawns = [(-48f, -30f, -24f, -14f), (-48f, -58f, -30f, -38f), (8f, -58f, 22f, -48f), (40f, -56f, 68f, -2f),
            (-86f, -58f, -64f, -2f), (-30f, 2f, 20f, 10f)];
        foreach ((float x0, float z0, float x1, float z1) in lawns)
        {
            kit.Box(new Vector3((x0 + x1) * 0.5f, 0.012f, (z0 + z1) * 0.5f), new Vector3(x1 - x0, 0.02f, z1 - z0), Grass.Scaled(1.05f));
            // The border is a larger sheet lying 4 mm below the grass, so only its outer quarter
            // metre shows.
            kit.Box(new Vector3((x0 + x1) * 0.5f, 0.008f, (z0 + z1) * 0.5f), new Vector3(x1 - x0 + 0.5f, 0.02f, z1 - z0 + 0.5f), Stone.Scaled(1.1f));
        }
        var leaves = new Color(0.3f, 0.58f, 0.25f);
        // Trees in planters framing the plaza, clear of the spawn area and the walkway.
        (float X, float Z)[] trees =
        [
            (-20f, -25f), (-20f, -40f), (-20f, -55f), (-35f, -25f), (-35f, -48f), (18f, -22f), (18f, -55f), (45f, -30f), (45f, -50f),
            (60f, -20f), (-70f, -30f), (-70f, -50f), (-45f, 5f), (-25f, 5f), (-5f, 5f), (15f, 5f), (50f, 5f), (-60f, -110f), (60f, -110f),
        ];
        foreach ((float x, float z) in trees)
        {
            kit.Shape(Shapes.Box, new Vector3(x, 0.2f, z), new Vector3(1.6f, 0.4f, 1.6f), Stone);
            // The trunk starts on the planter's top at 0.4. The position picks one of four shades
            // from 0.9 to 1.05, the same on each run: for (-20, -25), 45 % 4 = 1 gives 0.95.
            kit.Tree(new Vector3(x, 0.4f, z), 5.5f, leaves.Scaled(0.9f + 0.05f * ((int)MathF.Abs(x + z) % 4)));
            kit.Collider(new Vector3(x, 0.2f, z), new Vector3(1.6f, 0.4f, 1.6f), Layers.Obstacle);
        }
        // Benches facing the canal.
        for (float x = -30f; x <= 20f; x += 10f)
        {
            // Of the positions from -30 to 20 this drops only x = 0, keeping the way to the ferry
            // clear.
            if (MathF.Abs(x) < 8f) continue;
            Bench(kit, new Vector3(x, 0f, CanalMaxZ + 4f));
        }
    }

    private static void Bench(CityKit kit, Vector3 foot)
    {
        kit.Box(foot + new Vector3(0f, 0.45f, 0f), new Vector3(2f, 0.08f, 0.5f), Wood);
        // The backrest is on the north side, so a bench looks south. There is no rotation
        // parameter; other directions would need one.
        kit.Box(foot + new Vector3(0f, 0.8f, 0.22f), new Vector3(2f, 0.35f, 0.06f), Wood);
        for (int side = -1; side <= 1; side += 2)
            kit.Box(foot + new Vector3(side * 0.85f, 0.22f, 0f), new Vector3(0.08f, 0.45f, 0.45f), Metal);
        kit.Collider(foot + new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 0.6f), Layers.Obstacle);
    }

    private static void Hedges(CityKit kit)
    {
        const float h = 1.3f, t = 1.2f;
        float cx = (PlayMinX + PlayMaxX) * 0.5f, cz = (PlayMinZ + PlayMaxZ) * 0.5f;
        // The extra t carries each hedge 0.6 past the plaza's corners, where it overlaps its
        // neighbour and leaves no opening. The inner faces lie exactly on the Play bounds.
        float w = PlayMaxX - PlayMinX + t, d = PlayMaxZ - PlayMinZ + t;
        kit.Solid(new Vector3(cx, 0f, PlayMinZ - t * 0.5f), new Vector3(w, h, t), Hedge);
        kit.Solid(new Vector3(cx, 0f, PlayMaxZ + t * 0.5f), new Vector3(w, h, t), Hedge);
        kit.Solid(new Vector3(PlayMinX - t * 0.5f, 0f, cz), new Vector3(t, h, d), Hedge);
        kit.Solid(new Vector3(PlayMaxX + t * 0.5f, 0f, cz), new Vector3(t, h, d), Hedge);
    }

    private static Mesh Pinwheel()
    {
        var m = new MeshCombiner();
        Color[] colors = [new(1f, 0.3f, 0.3f), new(1f, 0.85f, 0.2f), new(0.3f, 0.6f, 1f), new(0.35f, 0.85f, 0.4f)];
        // Each blade is moved out by half its length and turned by the same angle, so its inner
        // end meets the hub. The loop count must match the number of colours.
        for (int i = 0; i < 4; i++)
            m.Add(Shapes.Wedge, Vector3.Transform(new Vector3(0f, 0.22f, 0f), MathUtil.Euler(i * 90f, 0f, 0f)), new Vector3(0.02f, 0.44f, 0.3f), colors[i],
                MathUtil.Euler(i * 90f, 0f, 0f));
        m.Add(Shapes.SmallSphere, Vector3.Zero, new Vector3(0.1f), Color.White);
        return m.Build();
    }

    private static Mesh Globe()
    {
        var m = new MeshCombiner();
        m.Add(Shapes.Sphere, Vector3.Zero, new Vector3(1.6f), new Color(0.25f, 0.55f, 0.95f));
        // The land blocks' centres lie just under the sphere's surface, about 0.75 and 0.71 from
        // the middle against a radius of 0.8, so their outer parts stick out.
        m.Add(Shapes.Box, new Vector3(0.45f, 0.25f, 0.55f), new Vector3(0.5f, 0.5f, 0.3f), new Color(0.35f, 0.75f, 0.3f), MathUtil.Euler(20f, 40f, 10f));
        m.Add(Shapes.Box, new Vector3(-0.5f, -0.1f, -0.5f), new Vector3(0.55f, 0.6f, 0.35f), new Color(0.35f, 0.75f, 0.3f), MathUtil.Euler(-15f, 40f, 0f));
        m.Add(Shapes.Band, new Vector3(0f, -0.05f, 0f), new Vector3(2.3f, 0.1f, 2.3f), new Color(1f, 0.8f, 0.2f), MathUtil.Euler(0f, 0f, 23f));
        return m.Build();
    }
}
