/*
 * Draws the player's pictures pixel by pixel into 32 by 48 frames. The standing, running and
 * airborne figures start as a Pose, a set of joint positions that Side turns into a picture by
 * painting body parts from the far side to the near one; Run works its Pose out from a phase, with
 * Knee placing the bent joints. The climbing and sliding figures are seen from behind and skip
 * Pose: they place limbs directly and share Back and the HeadBack grid. Each painter writes over
 * what is already there, so the order of calls decides what is hidden, and the ink outline comes
 * last.
 */
using Glyphwarden.Tools.Assets.Images;
using static Glyphwarden.Tools.Assets.Images.Palette;

namespace Glyphwarden.Tools.Assets.Art;

/// <summary>
/// The warden: a young explorer in a broad hat, teal tunic and red scarf, 32 x 48 pixels a frame,
/// facing right. Poses are built from joints (hip, knees, feet, shoulders, elbows, hands) so that
/// every frame shares one body.
/// </summary>
public static class CharacterArt
{
    public const int Width = 32, Height = 48;
    /// <summary>
    /// The row of the soles, counted downwards from the top. In a frame of 48 rows it leaves row 47
    /// free beneath the boots for the outline.
    /// </summary>
    private const int Ground = 46;
    /// <summary>
    /// One pivot for stills and strips alike; as the frames share one size, it marks the same spot
    /// in each pose.
    /// </summary>
    private static readonly (double, double) Feet = (0.5, 0.0);

    /// <summary>
    /// Joints are in frame pixels with y growing downwards. Back means the far limb, which Side
    /// paints first, and Front the near one. Neck also anchors the head, the scarf and both
    /// shoulders, so moving it moves them all; ScarfLift raises the scarf's loose end by that many
    /// rows.
    /// </summary>
    private sealed record Pose(
        (int X, int Y) Hip, (int X, int Y) Neck,
        (int X, int Y) BackKnee, (int X, int Y) BackFoot, (int X, int Y) FrontKnee, (int X, int Y) FrontFoot,
        (int X, int Y) BackElbow, (int X, int Y) BackHand, (int X, int Y) FrontElbow, (int X, int Y) FrontHand,
        int ScarfLift = 0);

    /// <summary>
    /// Being an iterator, it draws a picture when the caller reaches it, and draws it again on the
    /// next enumeration.
    /// </summary>
    public static IEnumerable<GeneratedPicture> All()
    {
        yield return new GeneratedPicture("player_stand", Side(Stand), Pivot: Feet);
        // The phases are 0, 0.125 and so on to 0.875. Phase 1 would repeat phase 0 and make the
        // loop stutter, so it is left out.
        yield return GeneratedPicture.Animation("player_run", Enumerable.Range(0, 8).Select(k => Side(Run(k / 8.0))).ToArray(), 14, true, Feet);
        yield return GeneratedPicture.Animation("player_climb", Enumerable.Range(0, 4).Select(Climb).ToArray(), 8, true, Feet);
        yield return new GeneratedPicture("player_slide", PoleSlide(), Pivot: Feet);
        yield return new GeneratedPicture("player_air", Side(Air), Pivot: Feet);
    }

    private static readonly Pose Stand = new(
        Hip: (15, 32), Neck: (16, 19),
        BackKnee: (13, 39), BackFoot: (13, Ground), FrontKnee: (17, 39), FrontFoot: (17, Ground),
        BackElbow: (13, 26), BackHand: (13, 32), FrontElbow: (18, 26), FrontHand: (19, 31));

    private static readonly Pose Air = new(
        Hip: (15, 30), Neck: (17, 17),
        BackKnee: (10, 36), BackFoot: (7, 42), FrontKnee: (21, 33), FrontFoot: (20, 41),
        BackElbow: (11, 19), BackHand: (9, 13), FrontElbow: (22, 21), FrontHand: (25, 16), ScarfLift: 4);

    /// <summary>A run frame at phase 0..1: feet on an ellipse, arms swinging against the legs.</summary>
    private static Pose Run(double phase)
    {
        var a = 2 * Math.PI * phase;
        // Zero or negative, so it lifts the body by up to two rows, twice in each cycle. It goes
        // into hip, neck, elbows and hands but not into the feet, which must keep to the ground.
        var bob = (int)Math.Round(Math.Abs(Trig.Sin(a)) * -1.5);
        var hip = (15, 31 + bob);
        (int, int) Foot(double p)
        {
            var x = 15 + 8 * Trig.Cos(p);
            // Without the Max the foot would sink below Ground in the half turn where the sine is
            // negative; with it the foot stays flat there and rises by up to 6 rows in the other
            // half.
            var y = Ground - Math.Max(0, 6 * Trig.Sin(p));
            return ((int)Math.Round(x), (int)Math.Round(y));
        }
        var back = Foot(a);
        var front = Foot(a + Math.PI);
        (int, int) Hand(double p) => ((int)Math.Round(18 + 6 * Trig.Cos(p)), (int)Math.Round(30 + 2 * Trig.Sin(p) + bob));
        // Each hand runs half a turn apart from the foot on its own side: in frame 0 the back foot
        // is at x 23 and the back hand at x 12.
        var backHand = Hand(a + Math.PI);
        var frontHand = Hand(a);
        return new Pose(hip, (18, 19 + bob),
            Knee(hip, back, 8.5, forward: true), back, Knee(hip, front, 8.5, forward: true), front,
            Knee((17, 22 + bob), backHand, 5.5, forward: false), backHand,
            Knee((17, 22 + bob), frontHand, 5.5, forward: false), frontHand, ScarfLift: 2);
    }

    /// <summary>The knee (or elbow) of a two-part limb with equal parts, bent to one side.</summary>
    private static (int, int) Knee((int X, int Y) from, (int X, int Y) to, double part, bool forward)
    {
        // The joint lies at the same distance, part, from both ends, so it sits on the line
        // through their midpoint at right angles to the limb. From (15, 31) to (15, 46) with parts
        // of 8.5, d is 15 and h is the root of 72.25 - 56.25, which is 4; bent forward, that gives
        // (19, 38).
        double dx = to.X - from.X, dy = to.Y - from.Y;
        var d = Math.Sqrt(dx * dx + dy * dy);
        double mx = from.X + dx / 2, my = from.Y + dy / 2;
        // A limb at or beyond full reach gets no bend, and its joint falls on the midpoint. Run's
        // frame 0 is just that case: both feet are 17 pixels from the hip, twice 8.5.
        var h = d < 2 * part ? Math.Sqrt(part * part - d * d / 4) : 0;
        // The lower bound keeps the division defined when both ends coincide; the direction is
        // then zero and the joint falls on that same point.
        double nx = -dy / Math.Max(d, 1e-9), ny = dx / Math.Max(d, 1e-9);
        // Of the two possible bends this picks the one towards greater x, the way the figure
        // faces, when forward is true, and the other when it is false.
        if ((nx > 0) != forward) { nx = -nx; ny = -ny; }
        return ((int)Math.Round(mx + nx * h), (int)Math.Round(my + ny * h));
    }

    /// <summary>
    /// Shared by Head and HeadBack, so a colour changed here changes in both views.
    /// </summary>
    private static readonly Dictionary<char, byte> HeadKey = new()
    {
        ['o'] = Ink, ['h'] = Earth1, ['H'] = Earth2, ['L'] = Earth3, ['b'] = GoldDark, ['s'] = Skin,
        ['S'] = Earth3, ['r'] = Earth0, ['e'] = Ink, ['w'] = White,
    };

    // The head in profile, facing right, with the hat; 'S' is the shaded cheek.
    private static readonly string[] Head =
    [
        ".....hhhhh....",
        "....hHLLLHh...",
        "....hHHHHHh...",
        "....bbbbbbb...",
        "..hhhhhhhhhhhh",
        "....rrssssss..",
        "....rrssswes..",
        "....rSsssesss.",
        "....rSsssssss.",
        ".....Sssssss..",
        ".....SSsss....",
    ];

    /// <summary>
    /// The same 14 by 11 size as Head, but symmetrical and placed one column further right and one
    /// row lower relative to the neck.
    /// </summary>
    private static readonly string[] HeadBack =
    [
        "....hhhhhh....",
        "...hHLLLLHh...",
        "...hHHHHHHh...",
        "...bbbbbbbb...",
        ".hhhhhhhhhhhh.",
        "...rrrrrrrr...",
        "...rrrrrrrr...",
        "..srrrrrrrrs..",
        "...rrrrrrrr...",
        "....rrrrrr....",
        ".....SSSS.....",
    ];

    private static Pixmap Side(Pose p)
    {
        var m = new Pixmap(Width, Height);
        // Far limbs first, in darker cloth.
        Leg(m, p.Hip, p.BackKnee, p.BackFoot, Blue1, Earth0);
        Arm(m, p.Neck, p.BackElbow, p.BackHand, Green0, Earth3);
        Torso(m, p.Hip, p.Neck);
        Leg(m, p.Hip, p.FrontKnee, p.FrontFoot, Blue2, Earth1);
        Scarf(m, p.Neck, p.ScarfLift);
        m.Grid(p.Neck.X - 8, p.Neck.Y - 12, Head, HeadKey);
        // The near arm follows the torso, scarf and head, so that it stays visible wherever the
        // pose swings it.
        Arm(m, p.Neck, p.FrontElbow, p.FrontHand, Aqua, Skin);
        m.Outline(Ink);
        return m;
    }

    private static void Torso(Pixmap m, (int X, int Y) hip, (int X, int Y) neck)
    {
        var top = neck.Y;
        var bottom = hip.Y + 1;
        for (var y = top; y <= bottom; y++)
        {
            // Runs from 0 at the neck to 1 at the bottom row, which slants the tunic from neck to
            // hip. In Stand the centre is 16 down to row 26 and 15 from row 27. The Max avoids
            // dividing by zero for a torso of one row.
            var t = (double)(y - top) / Math.Max(1, bottom - top);
            var cx = (int)Math.Round(neck.X + (hip.X - neck.X) * t);
            // The top row is 6 pixels wide and the others 8, which rounds off the shoulders.
            var half = y == top ? 3 : 4;
            m.HLine(cx - half, cx + half - 1, y, Teal);
            // Shadow on the back; the front arm in a lighter sleeve stands out against the tunic.
            m[cx - half, y] = Green0;
            m[cx - half + 1, y] = Green0;
        }
        var beltX = hip.X;
        m.HLine(beltX - 4, beltX + 3, hip.Y - 1, Earth0);
        m.HLine(beltX - 4, beltX + 3, hip.Y - 2, Earth1);
        m[beltX + 1, hip.Y - 2] = Gold;
        m[beltX + 1, hip.Y - 1] = Gold;
    }

    private static void Scarf(Pixmap m, (int X, int Y) neck, int lift)
    {
        m.HLine(neck.X - 3, neck.X + 2, neck.Y, Red1);
        m.HLine(neck.X - 3, neck.X + 2, neck.Y + 1, Red0);
        // The loose end trails to the left, behind the figure. With a lift of 0 it ends three rows
        // below the neck, with the 4 of Air one row above it.
        m.Line(neck.X - 3, neck.Y + 1, neck.X - 7, neck.Y + 3 - lift, Red1, 2);
        m[neck.X - 8, neck.Y + 4 - lift] = Red0;
    }

    /// <summary>
    /// The shin stops two rows short of the foot so that the boot covers its end. The toe reaches
    /// to the right whichever way the leg bends, and the sole lies on row foot.Y itself.
    /// </summary>
    private static void Leg(Pixmap m, (int X, int Y) hip, (int X, int Y) knee, (int X, int Y) foot, byte cloth, byte boot)
    {
        m.Line(hip.X, hip.Y, knee.X, knee.Y, cloth, 4);
        m.Line(knee.X, knee.Y, foot.X, foot.Y - 2, cloth, 3);
        m.Fill(foot.X - 2, foot.Y - 3, 4, 3, boot);
        m.Fill(foot.X + 2, foot.Y - 2, 2, 2, boot);
        m.HLine(foot.X - 2, foot.X + 3, foot.Y, Earth0);
    }

    /// <summary>An arm with a short sleeve and a bare forearm, so that it reads against the tunic.</summary>
    private static void Arm(Pixmap m, (int X, int Y) neck, (int X, int Y) elbow, (int X, int Y) hand, byte sleeve, byte skin)
    {
        var shoulder = (X: neck.X, Y: neck.Y + 2);
        // The forearm comes first, so that the thicker sleeve covers its end at the elbow.
        m.Line(elbow.X, elbow.Y, hand.X, hand.Y, skin, 2);
        m.Line(shoulder.X, shoulder.Y, elbow.X, elbow.Y, sleeve, 3);
        m.Fill(hand.X - 1, hand.Y - 1, 3, 3, skin);
    }

    /// <summary>Sliding down a pole, seen from behind: both hands high on the pole, legs crossed round it.</summary>
    private static Pixmap PoleSlide()
    {
        var m = new Pixmap(Width, Height);
        var neck = (X: 16, Y: 20);
        var hip = (X: 16, Y: 33);
        // The knees spread to x 12 and 20 while the feet close in to 15 and 17. The second leg is
        // painted over the first and ends a row higher, which makes them look crossed.
        Leg(m, (hip.X - 2, hip.Y), (12, 39), (15, Ground), Blue1, Earth0);
        Leg(m, (hip.X + 2, hip.Y), (20, 39), (17, Ground - 1), Blue2, Earth1);
        Back(m, neck, hip);
        // Each sleeve ends on the row just below its hand: the hands fill rows 6 to 8 and 2 to 4,
        // the sleeves stop at 9 and 5.
        m.Line(neck.X - 4, neck.Y + 2, 14, 9, Teal, 3);
        m.Line(neck.X + 3, neck.Y + 2, 18, 5, Teal, 3);
        m.Fill(13, 6, 3, 3, Skin);
        m.Fill(17, 2, 3, 3, Skin);
        m.Grid(neck.X - 7, neck.Y - 11, HeadBack, HeadKey);
        m.Outline(Ink);
        return m;
    }

    /// <summary>
    /// The tunic hangs straight down from neck.X while the belt is centred on hip.X, so both
    /// callers pass the same X for the two.
    /// </summary>
    private static void Back(Pixmap m, (int X, int Y) neck, (int X, int Y) hip)
    {
        for (var y = neck.Y; y <= hip.Y + 1; y++)
        {
            m.HLine(neck.X - 5, neck.X + 4, y, Teal);
            m[neck.X - 5, y] = Green0;
            m[neck.X + 4, y] = Green0;
        }
        m.HLine(hip.X - 5, hip.X + 4, hip.Y - 1, Earth0);
        m.HLine(hip.X - 5, hip.X + 4, hip.Y - 2, Earth1);
        m.HLine(neck.X - 4, neck.X + 3, neck.Y, Red1);
        m.HLine(neck.X - 3, neck.X + 2, neck.Y + 1, Red0);
    }

    /// <summary>Climbing, seen from behind: hands and feet take turns on the rungs.</summary>
    private static Pixmap Climb(int frame)
    {
        var m = new Pixmap(Width, Height);
        // Both up and shift follow from whether the frame is even, so frames 2 and 3 look like 0
        // and 1. The body rises a row on odd frames while the feet keep their rows.
        var up = frame % 2 == 0;
        var shift = frame switch { 0 => 0, 1 => -1, 2 => 0, _ => -1 };
        var neck = (X: 16, Y: 19 + shift);
        var hip = (X: 16, Y: 32 + shift);
        // Legs: one stepping up, one straight.
        var leftFoot = up ? (11, Ground - 5) : (11, Ground);
        var rightFoot = up ? (21, Ground) : (21, Ground - 5);
        // The knee is halfway between hip and foot, pushed one pixel outwards. In frame 0 the
        // raised left leg gets (11, 36) and the straight right one (21, 39).
        Leg(m, (hip.X - 2, hip.Y), ((hip.X - 3 + leftFoot.Item1) / 2 - 1, (hip.Y + leftFoot.Item2) / 2), leftFoot, Blue1, Earth0);
        Leg(m, (hip.X + 2, hip.Y), ((hip.X + 3 + rightFoot.Item1) / 2 + 1, (hip.Y + rightFoot.Item2) / 2), rightFoot, Blue1, Earth0);
        Back(m, neck, hip);
        // Arms: the raised hand grips a rung above the head.
        var leftHand = up ? (9, 6 + shift) : (9, 16 + shift);
        var rightHand = up ? (23, 16 + shift) : (23, 6 + shift);
        m.Line(neck.X - 4, neck.Y + 2, leftHand.Item1 + 1, leftHand.Item2 + 3, Teal, 3);
        m.Line(neck.X + 3, neck.Y + 2, rightHand.Item1 - 1, rightHand.Item2 + 3, Teal, 3);
        m.Fill(leftHand.Item1 - 1, leftHand.Item2, 3, 3, Skin);
        m.Fill(rightHand.Item1 - 1, rightHand.Item2, 3, 3, Skin);
        // Painted after the arms because, from behind, the head is nearer to the viewer than arms
        // reaching for the ladder.
        m.Grid(neck.X - 7, neck.Y - 11, HeadBack, HeadKey);
        m.Outline(Ink);
        return m;
    }
}
