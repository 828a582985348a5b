namespace Gubbo.Game.Content;

/// <summary>
/// The creature's facial shapes, in the one order every deforming mesh of every body carries them. Weight arrays of
/// the mood blend and of the mouth expressions are indexed by these numbers.
/// </summary>
public static class CreatureBlendShapes
{
    /// <summary>Jaw drops: the lower lip falls into a round, dark mouth with the tongue at its bottom.</summary>
    public const int MouthOpen = 0;
    /// <summary>Mouth corners rise, cheeks lift, lower lids squint a little, brows rise a touch.</summary>
    public const int Smile = 1;
    /// <summary>Mouth corners drop into a pout, outer lids droop, inner brows rise.</summary>
    public const int Sad = 2;
    /// <summary>Upper lids slant down towards the nose, inner brows drop, the mouth tightens and turns down.</summary>
    public const int Angry = 3;
    /// <summary>The jaw moves down and to the side with the cheeks puffed: one bite of chewing.</summary>
    public const int Chew = 4;
    /// <summary>Upper lids close down over the eyes and meet the lower lids.</summary>
    public const int EyesClosed = 5;
    /// <summary>Lids pull back, the eyes grow a little, brows rise.</summary>
    public const int EyesWide = 6;
    /// <summary>Lips stretch sideways with a small opening ("ee", "ss").</summary>
    public const int MouthWide = 7;
    /// <summary>Corners pull in and the lips push forward into an "o".</summary>
    public const int MouthRound = 8;
    /// <summary>Lips press shut and push forward a little ("b", "m", "brr").</summary>
    public const int MouthPress = 9;
    /// <summary>The tongue pokes out over the lower lip.</summary>
    public const int TongueOut = 10;
    /// <summary>Both arms swing up beside the head, a cheer. A body shape: the face's weight sets leave it alone.</summary>
    public const int ArmsUp = 11;

    /// <summary>The facial shapes come first; the mood blend and the mouth expressions drive only these.</summary>
    public const int FaceCount = 11;
    public const int Count = 12;

    private static readonly string[] names =
    {
        "MouthOpen", "Smile", "Sad", "Angry", "Chew", "EyesClosed", "EyesWide", "MouthWide", "MouthRound", "MouthPress", "TongueOut", "ArmsUp",
    };

    /// <summary>Shape names in index order.</summary>
    public static IReadOnlyList<string> Names => names;

    public static string NameOf(int index) => names[index];

    // Ready-made weight sets (0–100 per shape). Each call returns a fresh array that the caller may keep and change.

    /// <summary>The happy face of the mood blend: a smile with bright eyes.</summary>
    public static float[] HappyFace() => Weights((Smile, 100), (EyesWide, 15));

    /// <summary>The sad face of the mood blend.</summary>
    public static float[] SadFace() => Weights((Sad, 100), (EyesClosed, 12));

    /// <summary>The angry (hungry) face of the mood blend.</summary>
    public static float[] AngryFace() => Weights((Angry, 100), (MouthPress, 20));

    /// <summary>The eating face of the mood blend: mouth wide open towards the food, eyes eager.</summary>
    public static float[] EatingFace() => Weights((MouthOpen, 100), (EyesWide, 25), (Smile, 20));

    /// <summary>Mouth expressions of the lip-sync (closed, closed-happy and the six syllables).</summary>
    public static float[] MouthClosed() => Weights((MouthPress, 40));
    public static float[] MouthClosedHappy() => Weights((Smile, 80), (MouthPress, 20));
    public static float[] Brrr() => Weights((MouthPress, 90), (MouthRound, 40), (Chew, 20));
    public static float[] Esss() => Weights((MouthWide, 90), (Smile, 30));
    public static float[] Kii() => Weights((MouthWide, 100), (MouthOpen, 15), (Smile, 40), (EyesWide, 20));
    public static float[] Bii() => Weights((MouthPress, 70), (MouthWide, 50));
    public static float[] Daa() => Weights((MouthOpen, 75), (Smile, 20));
    public static float[] Dop() => Weights((MouthRound, 100), (MouthOpen, 25));

    /// <summary>
    /// A weight array with the given shapes set: <see cref="FaceCount"/> entries, so a face written from it never
    /// moves the arms, or more when a body shape is set.
    /// </summary>
    public static float[] Weights(params (int Shape, float Weight)[] set)
    {
        var w = new float[Math.Max(FaceCount, set.Length == 0 ? 0 : set.Max(s => s.Shape) + 1)];
        foreach (var (shape, weight) in set) w[shape] = weight;
        return w;
    }
}
