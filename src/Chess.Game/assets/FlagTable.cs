/*
 * Builds a lookup from country code to flag picture once, when the type is first used, by running
 * Build for the field All. A flag starts from a field or stripes and gets its shapes one call
 * after another, each covering what lies below it, so the order of calls is part of the drawing.
 * Positions are fractions of the width (u, from the hoist) and of the height (v, from the top),
 * while sizes are in heights, so discs stay round. Simple flags are written out in the table; the
 * others have methods that compute positions, loop over stars or combine shapes with &, | and -.
 * Drawing calls change the design they are called on and return it, which is why many results are
 * dropped and why a design shared by several codes must not be added to.
 */
using System.Numerics;
using static Chess.Game.Assets.FlagDesign;
using O = Chess.Game.Assets.FlagOutlines;
using S = Chess.Game.Assets.FlagShape;

namespace Chess.Game.Assets;

/// <summary>
/// The design of every nation's flag of the country table, by its two-letter code in upper case: stripes,
/// crosses, discs, stars and crescents as the flags have them, and the few emblems that make a flag what it is
/// drawn simply. Territories that fly their nation's flag share it.
/// </summary>
static class FlagTable
{
    /// <summary>
    /// White and black as 0xRRGGBB, like the other colours here. Being constants, they are compiled
    /// in and ready before the initializer of All runs.
    /// </summary>
    const uint W = 0xFFFFFF, K = 0x000000;
    /// <summary>
    /// The colours of the union flag. The blue is also the field of most ensigns in the table, so
    /// changing it changes those flags too, and it has to match the canton or a seam would show
    /// between the two.
    /// </summary>
    const uint UnionBlue = 0x012169, UnionRed = 0xC8102E;

    /// <summary>
    /// Static initializers run in textual order, so a non-constant static field declared below this
    /// one would still hold its default value while Build runs. Callers get a read-only view of the
    /// map, but the designs in it can still be changed, and a change to a shared one shows under
    /// each of its codes.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, FlagDesign> All = Build();

    /// <summary>
    /// Makes the designs that several codes share, then fills the map. Flags that need a loop, a
    /// reused shape or a computed position come from a method of their own, called from the entry,
    /// and the rest are one chain of drawing calls. An exception in here would surface as a
    /// TypeInitializationException at the first use of the table, and at each later use.
    /// </summary>
    static Dictionary<string, FlagDesign> Build()
    {
        // One instance serves seven codes, and is also drawn scaled down inside the cantons of TF
        // and WF. Anything added to it would appear in all of those.
        var france = V(0x0055A4, W, 0xEF4135);
        // The white cross is 0.25 wide and the blue one on top 0.125, which leaves a white edge of
        // 0.0625 on both sides. NO, SJ and BV share this instance.
        var norway = Nordic(0xBA0C2F, W, 0x00205B, 0.364f, 0.25f, 0.125f);
        // The large star sits in the lower hoist quarter, at a quarter of the width and three
        // quarters of the height, right under the middle of the canton.
        var australia = Ensign(UnionBlue).Star(0.25f, 0.75f, 0.15f, W, 7, 0.45f);
        // Draws into the same object, so this has to happen before the table hands it out under AU
        // and HM.
        SouthernCross(australia, W, 7);
        // Held in a variable so that the fifty stars are built once for both US and UM.
        var usa = UnitedStates();

        // Ordinal comparison makes the lookup exact: "FR" is found, "fr" is not. Entries are set
        // through the indexer, so a code written twice would not throw; the later entry would
        // silently replace the earlier. Within an entry the chain paints from back to front. A rim
        // is made by drawing a figure twice, the larger first, and an emblem divided in colours by
        // painting the whole shield and then the shield cut with a rectangle, waves or a polygon.
        return new(StringComparer.Ordinal)
        {
            ["AF"] = V(K, 0xD32011, 0x007A36).Ring(0.5f, 0.5f, 0.16f, 0.2f, W, 30, 330).Rect(0.46f, 0.44f, 0.54f, 0.58f, W).Disc(0.5f, 0.44f, 0.045f, W),
            ["AL"] = Field(0xE41E20).Figure(0.5f, 0.5f, 0.4f, K, O.DoubleEagle),
            ["DZ"] = V(0x006633, W).Crescent(0.5f, 0.5f, 0.25f, 0.0625f, 0, 0.2f, 0xD21034).Star(0.56f, 0.5f, 0.12f, 0xD21034, degrees: -18),
            ["AS"] = Field(0x002B7F).Poly(0xC8102E, 1, 0, 1, 1, 0, 0.5f).Poly(W, 1, 0.1f, 1, 0.9f, 0.16f, 0.5f)
                .Figure(0.72f, 0.5f, 0.17f, 0x8C5A2B, O.Eagle, -25),
            ["AD"] = VW([8, 9, 8], 0x10069F, 0xFEDF00, 0xD50032).Figure(0.5f, 0.52f, 0.17f, 0xB07E28, O.Shield)
                .Figure(0.5f, 0.52f, 0.14f, 0xD50032, O.Shield).Add(Shield(0.5f, 0.52f, 0.14f) & new S.Rect(0, 0, 0.5f, 1), 0xFEDF00),
            ["AO"] = H(0xCC092F, K).Ring(0.5f, 0.5f, 0.15f, 0.2f, 0xFFCB00, 100, 350).Band(0.42f, 0.7f, 0.6f, 0.32f, 0.05f, 0xFFCB00)
                .Star(0.5f, 0.42f, 0.07f, 0xFFCB00),
            ["AI"] = Ensign(UnionBlue).Add(Shield(0.75f, 0.48f, 0.22f), W).Add(Shield(0.75f, 0.48f, 0.22f) & new S.Rect(0, 0.6f, 1, 1), 0x0072C6)
                .Disc(0.7f, 0.36f, 0.04f, 0xF18F00).Disc(0.8f, 0.36f, 0.04f, 0xF18F00).Disc(0.75f, 0.5f, 0.04f, 0xF18F00),
            ["AQ"] = Field(0x3A7DCE).Poly(W, 0.34f, 0.36f, 0.42f, 0.28f, 0.5f, 0.3f, 0.56f, 0.22f, 0.62f, 0.3f, 0.68f, 0.36f, 0.66f, 0.5f,
                0.7f, 0.62f, 0.6f, 0.72f, 0.5f, 0.7f, 0.44f, 0.77f, 0.36f, 0.66f, 0.38f, 0.52f, 0.3f, 0.46f),
            ["AG"] = Field(0xCE1126).Poly(W, 0, 0, 1, 0, 0.5f, 1).Poly(K, 0, 0, 1, 0, 0.775f, 0.45f, 0.225f, 0.45f)
                .Star(0.5f, 0.45f, 0.2f, 0xFCD116, 16, 0.55f).Poly(0x0072C6, 0.225f, 0.45f, 0.775f, 0.45f, 0.67f, 0.66f, 0.33f, 0.66f),
            ["AR"] = H(0x74ACDF, W, 0x74ACDF).Star(0.5f, 0.5f, 0.14f, 0xF6B40E, 32, 0.62f).Disc(0.5f, 0.5f, 0.07f, 0xF6B40E)
                .Ring(0.5f, 0.5f, 0.07f, 0.08f, 0x85340A),
            ["AM"] = H(0xD90012, 0x0033A0, 0xF2A800),
            ["AW"] = Field(0x418FDE).Rect(0, 0.667f, 1, 0.722f, 0xFBE122).Rect(0, 0.778f, 1, 0.833f, 0xFBE122)
                .Star(0.18f, 0.26f, 0.19f, W, 4, 0.3f).Star(0.18f, 0.26f, 0.15f, 0xEF3340, 4, 0.3f),
            ["AU"] = australia,
            ["AT"] = H(0xC8102E, W, 0xC8102E),
            ["AZ"] = H(0x00B5E2, 0xEF3340, 0x509E2F).Crescent(0.47f, 0.5f, 0.13f, 0.035f, 0, 0.105f, W).Star(0.56f, 0.5f, 0.065f, W, 8, 0.5f),
            ["BS"] = H(0x00778B, 0xFFC72C, 0x00778B).Hoist(0.4f, K),
            ["BH"] = Serrated(Field(0xCE1126), W, 0.25f, 0.38f, 5),
            ["BD"] = Field(0x006A4E).Disc(0.45f, 0.5f, 0.3f, 0xF42A41),
            ["BB"] = V(0x00267F, 0xFFC726, 0x00267F).Figure(0.5f, 0.5f, 0.33f, K, O.Trident),
            ["BY"] = Belarus(),
            ["BE"] = V(K, 0xFDDA24, 0xEF3340),
            ["BZ"] = Field(0x003F87).Rect(0, 0, 1, 0.1f, 0xCE1126).Rect(0, 0.9f, 1, 1, 0xCE1126).Disc(0.5f, 0.5f, 0.3f, W)
                .Ring(0.5f, 0.5f, 0.22f, 0.28f, 0x3A7728).Figure(0.5f, 0.5f, 0.12f, 0x6E4E2E, O.Shield),
            ["BJ"] = H(0xFCD116, 0xE8112D).Rect(0, 0, 0.4f, 1, 0x008751),
            ["BM"] = Ensign(0xC8102E).Add(Shield(0.75f, 0.5f, 0.22f), W).Add(Shield(0.75f, 0.5f, 0.22f) & new S.Rect(0, 0.6f, 1, 1), 0x00843D)
                .Figure(0.75f, 0.45f, 0.08f, 0xC8102E, O.Lion),
            ["BT"] = Bhutan(),
            ["BO"] = H(0xDA291C, 0xF4E400, 0x007A33),
            ["BQ"] = Field(W).Poly(0xFFCE00, 0, 0, 0.42f, 0, 0, 0.63f).Poly(0x012A87, 0.68f, 0, 1, 0, 1, 1, 0, 1)
                .Ring(0.31f, 0.35f, 0.095f, 0.115f, K).Star(0.31f, 0.35f, 0.17f, K, 4, 0.15f).Star(0.31f, 0.35f, 0.09f, 0xDC171D, 6, 0.5f),
            ["BA"] = Bosnia(),
            ["BW"] = HW([9, 1, 4, 1, 9], 0x75AADB, W, K, W, 0x75AADB),
            ["BV"] = norway,
            ["BR"] = Brazil(),
            ["IO"] = Field(W).Add(new S.Waves(0, 1, 6, 4, 0.25f), 0x0C1C8C).Canton(0, 0, 0.5f, 0.5f, UnionFlag())
                .Band(0.76f, 0.92f, 0.76f, 0.36f, 0.035f, 0x6E4E2E).Star(0.76f, 0.34f, 0.13f, 0x009A44, 7, 0.3f)
                .Figure(0.76f, 0.2f, 0.06f, 0xD9A400, O.Crown),
            ["BN"] = Field(0xF7E017).Poly(W, 0, 0.1f, 1, 0.6f, 1, 0.78f, 0, 0.28f).Poly(K, 0, 0.28f, 1, 0.78f, 1, 0.9f, 0, 0.4f)
                .Crescent(0.5f, 0.58f, 0.17f, 0, -0.07f, 0.15f, 0xCF1126).Band(0.5f, 0.62f, 0.5f, 0.3f, 0.03f, 0xCF1126)
                .Rect(0.46f, 0.27f, 0.54f, 0.31f, 0xCF1126),
            ["BG"] = H(W, 0x00966E, 0xD62612),
            ["BF"] = H(0xEF2B2D, 0x009E49).Star(0.5f, 0.5f, 0.17f, 0xFCD116),
            ["BI"] = Burundi(),
            ["CV"] = Field(0x003893).Rect(0, 0.5f, 1, 0.583f, W).Rect(0, 0.583f, 1, 0.667f, 0xCF2027).Rect(0, 0.667f, 1, 0.75f, W)
                .StarRing(0.375f, 0.625f, 0.25f, 10, 0.045f, 0xF7D116),
            ["KH"] = HW([1, 2, 1], 0x032EA1, 0xE00025, 0x032EA1).Rect(0.3f, 0.6f, 0.7f, 0.68f, W).Rect(0.34f, 0.48f, 0.66f, 0.6f, W)
                .Poly(W, 0.455f, 0.48f, 0.5f, 0.27f, 0.545f, 0.48f).Poly(W, 0.36f, 0.48f, 0.395f, 0.34f, 0.43f, 0.48f)
                .Poly(W, 0.57f, 0.48f, 0.605f, 0.34f, 0.64f, 0.48f).Poly(W, 0.3f, 0.6f, 0.325f, 0.44f, 0.35f, 0.6f)
                .Poly(W, 0.65f, 0.6f, 0.675f, 0.44f, 0.7f, 0.6f),
            ["CM"] = V(0x007A5E, 0xCE1126, 0xFCD116).Star(0.5f, 0.5f, 0.15f, 0xFCD116),
            ["CA"] = VW([1, 2, 1], 0xD80621, W, 0xD80621).Figure(0.5f, 0.56f, 0.42f, 0xD80621, O.MapleLeaf),
            ["KY"] = Ensign(UnionBlue).Add(Shield(0.75f, 0.5f, 0.22f), W).Add(Shield(0.75f, 0.5f, 0.22f) & new S.Waves(0.5f, 0.74f, 3, 2), 0x0C4DA2)
                .Add(Shield(0.75f, 0.5f, 0.22f) & new S.Rect(0, 0, 1, 0.44f), 0xC8102E).Figure(0.75f, 0.37f, 0.07f, 0xFFD100, O.Lion),
            ["CF"] = H(0x003082, W, 0x289728, 0xFFCE00).Rect(0.4375f, 0, 0.5625f, 1, 0xD21034).Star(0.15f, 0.125f, 0.1f, 0xFFCE00),
            ["TD"] = V(0x002664, 0xFECB00, 0xC60C30),
            ["CL"] = H(W, 0xD52B1E).Rect(0, 0, 1 / 3f, 0.5f, 0x0039A6).Star(1 / 6f, 0.25f, 0.1f, W),
            ["CN"] = China(),
            ["CX"] = ChristmasIsland(),
            ["CC"] = CocosIslands(),
            ["CO"] = HW([2, 1, 1], 0xFCD116, 0x003893, 0xCE1126),
            ["KM"] = HW([1, 1, 1, 1], 0xFFD100, W, 0xC8102E, 0x003DA5).Hoist(0.4f, 0x3A7728).Crescent(0.12f, 0.5f, 0.2f, 0.07f, 0, 0.175f, W)
                .Star(0.17f, 0.34f, 0.035f, W).Star(0.19f, 0.45f, 0.035f, W).Star(0.19f, 0.56f, 0.035f, W).Star(0.17f, 0.67f, 0.035f, W),
            ["CD"] = Field(0x007FFF).Band(-0.2f, 1.2f, 1.2f, -0.2f, 0.3f, 0xF7D618).Band(-0.2f, 1.2f, 1.2f, -0.2f, 0.21f, 0xCE1021)
                .Star(0.17f, 0.23f, 0.14f, 0xF7D618),
            ["CG"] = Field(0xFBDE4A).Poly(0x009543, 0, 0, 2 / 3f, 0, 0, 1).Poly(0xDC241F, 1, 0, 1, 1, 1 / 3f, 1),
            ["CK"] = Ensign(UnionBlue).StarRing(0.75f, 0.5f, 0.28f, 15, 0.045f, W),
            ["CR"] = HW([1, 1, 2, 1, 1], 0x002B7F, W, 0xCE1126, W, 0x002B7F),
            ["HR"] = Croatia(),
            ["CU"] = H(0x002A8F, W, 0x002A8F, W, 0x002A8F).Hoist(0.43f, 0xCB1515).Star(0.15f, 0.5f, 0.15f, W),
            ["CW"] = Field(0x002B7F).Rect(0, 0.625f, 1, 0.75f, 0xF9E814).Star(0.12f, 0.16f, 0.07f, W).Star(0.24f, 0.3f, 0.09f, W),
            ["CY"] = Field(W).Poly(0xD57800, 0.26f, 0.47f, 0.33f, 0.37f, 0.48f, 0.34f, 0.61f, 0.28f, 0.76f, 0.17f, 0.72f, 0.27f,
                    0.66f, 0.35f, 0.7f, 0.43f, 0.62f, 0.53f, 0.5f, 0.56f, 0.37f, 0.54f)
                .Ring(0.42f, 0.4f, 0.3f, 0.33f, 0x4E5B31, 70, 115).Ring(0.58f, 0.4f, 0.3f, 0.33f, 0x4E5B31, 65, 110),
            ["CZ"] = H(W, 0xD7141A).Hoist(0.5f, 0x11457E),
            ["CI"] = V(0xF77F00, W, 0x009E60),
            ["DK"] = Field(0xC8102E).Cross(0.378f, 0.5f, 1 / 7f, W),
            ["DJ"] = H(0x6AB2E7, 0x12AD2B).Hoist(0.43f, W).Star(0.14f, 0.5f, 0.1f, 0xD7141A),
            ["DM"] = Dominica(),
            ["DO"] = Field(0x002D62).Rect(0.5f, 0, 1, 0.5f, 0xCE1126).Rect(0, 0.5f, 0.5f, 1, 0xCE1126).Cross(0.5f, 0.5f, 0.13f, W)
                .Ring(0.5f, 0.5f, 0.065f, 0.085f, 0x006300, 0, 180).Figure(0.5f, 0.5f, 0.06f, 0x002D62, O.Shield),
            ["EC"] = HW([2, 1, 1], 0xFFDD00, 0x034EA2, 0xED1C24).Ellipse(0.5f, 0.52f, 0.1f, 0.13f, 0x7EB6E8)
                .Ellipse(0.5f, 0.58f, 0.08f, 0.05f, 0x3A7728).Figure(0.5f, 0.36f, 0.13f, 0x4A4A4A, O.Eagle),
            ["EG"] = H(0xCE1126, W, K).Figure(0.5f, 0.5f, 0.14f, 0xC09300, O.Eagle),
            ["SV"] = H(0x0F47AF, W, 0x0F47AF).Ring(0.5f, 0.5f, 0.09f, 0.12f, 0x3A7728).Poly(0xFFCC00, 0.5f, 0.43f, 0.54f, 0.55f, 0.46f, 0.55f),
            ["GQ"] = H(0x3E9A00, W, 0xE32118).Hoist(0.2f, 0x0073CE).Figure(0.5f, 0.5f, 0.11f, 0xB8B8B8, O.Shield)
                .Figure(0.5f, 0.47f, 0.07f, 0x3E9A00, O.Cedar),
            ["ER"] = Field(0x12AD2B).Rect(0, 0.5f, 1, 1, 0x4189DD).Poly(0xEA0437, 0, 0, 1, 0.5f, 0, 1).Ring(0.2f, 0.5f, 0.16f, 0.19f, 0xFFC726)
                .Band(0.2f, 0.63f, 0.2f, 0.36f, 0.025f, 0xFFC726),
            ["EE"] = H(0x0072CE, K, W),
            ["SZ"] = HW([3, 1, 8, 1, 3], 0x3E5EB9, 0xFFD900, 0xB10C0C, 0xFFD900, 0x3E5EB9).Band(0.15f, 0.5f, 0.85f, 0.5f, 0.025f, 0xFFD900)
                .Add(new S.Ellipse(0.5f, 0.5f, 0.3f, 0.15f), W).Add(new S.Ellipse(0.5f, 0.5f, 0.3f, 0.15f) & new S.Rect(0.5f, 0, 1, 1), K),
            ["ET"] = H(0x078930, 0xFCDD09, 0xDA121A).Disc(0.5f, 0.5f, 0.25f, 0x0F47AF).Star(0.5f, 0.51f, 0.21f, 0xFCDD09, 5, 0.1f, 36)
                .Strokes(0.5f, 0.52f, 0.17f, 0.03f, 0xFCDD09, O.Pentagram()),
            ["FK"] = Ensign(UnionBlue).Add(Shield(0.75f, 0.5f, 0.22f), 0x2E6FD0).Add(Shield(0.75f, 0.5f, 0.22f) & new S.Waves(0.55f, 0.74f, 3, 2), W)
                .Ellipse(0.75f, 0.4f, 0.07f, 0.045f, W),
            ["FO"] = Nordic(W, 0x0065BD, 0xED2939, 0.364f, 0.25f, 0.125f),
            ["FJ"] = Ensign(0x68BFE5).Add(Shield(0.75f, 0.52f, 0.22f), W)
                .Add(Shield(0.75f, 0.52f, 0.22f) & (new S.Band(0.75f, 0, 0.75f, 1, 0.05f) | new S.Rect(0, 0.5f, 1, 0.55f)), 0xCE1126)
                .Add(Shield(0.75f, 0.52f, 0.22f) & new S.Rect(0, 0, 1, 0.4f), 0xCE1126).Figure(0.75f, 0.36f, 0.06f, 0xFFD100, O.Lion),
            ["FI"] = Field(W).Cross(0.361f, 0.5f, 0.273f, 0x002F6C),
            ["FR"] = france,
            ["GF"] = Field(0xFDE800).Poly(0x009A3D, 0, 0, 1, 0, 0, 1).Star(0.5f, 0.5f, 0.2f, 0xE4002B),
            ["PF"] = FrenchPolynesia(),
            ["TF"] = Field(0x002395).Canton(0, 0, 0.4f, 0.4f, Field(W).Canton(0.05f, 0.07f, 0.95f, 0.93f, france))
                .Add(new S.Letters("TAAF", 0.68f, 0.42f, 0.14f), W).StarRing(0.68f, 0.46f, 0.27f, 5, 0.04f, W, 50, 130),
            ["GA"] = H(0x009E60, 0xFCD116, 0x3A75C4),
            ["GM"] = HW([6, 1, 4, 1, 6], 0xCE1126, W, 0x0C1C8C, W, 0x3A7728),
            ["GE"] = Field(W).Cross(0.5f, 0.5f, 0.2f, 0xFF0000).Figure(0.2f, 0.22f, 0.085f, 0xFF0000, O.Pattee).Figure(0.8f, 0.22f, 0.085f, 0xFF0000, O.Pattee)
                .Figure(0.2f, 0.78f, 0.085f, 0xFF0000, O.Pattee).Figure(0.8f, 0.78f, 0.085f, 0xFF0000, O.Pattee),
            ["DE"] = H(K, 0xDD0000, 0xFFCE00),
            ["GH"] = H(0xCE1126, 0xFCD116, 0x006B3F).Star(0.5f, 0.5f, 0.16f, K),
            ["GI"] = HW([2, 1], W, 0xDA000C).Figure(0.5f, 0.4f, 0.22f, 0xDA000C, O.Castle).Band(0.5f, 0.53f, 0.5f, 0.84f, 0.03f, 0xF8D80F)
                .Ring(0.5f, 0.88f, 0.025f, 0.045f, 0xF8D80F),
            ["GR"] = Alternating(9, 0x0D5EAF, W).Canton(0, 0, 0.3704f, 0.5556f, Field(0x0D5EAF).Cross(0.5f, 0.5f, 0.2f, W)),
            ["GL"] = H(W, 0xC8102E).Add(new S.Disc(0.389f, 0.5f, 0.333f) & new S.Rect(0, 0, 1, 0.5f), 0xC8102E)
                .Add(new S.Disc(0.389f, 0.5f, 0.333f) & new S.Rect(0, 0.5f, 1, 1), W),
            ["GD"] = Grenada(),
            ["GP"] = france,
            ["GU"] = Guam(),
            ["GT"] = V(0x4997D0, W, 0x4997D0).Ring(0.5f, 0.5f, 0.11f, 0.14f, 0x3A7728, 20, 160).Band(0.45f, 0.58f, 0.55f, 0.42f, 0.02f, 0x8C8C8C)
                .Band(0.55f, 0.58f, 0.45f, 0.42f, 0.02f, 0x8C8C8C).Ellipse(0.5f, 0.46f, 0.04f, 0.07f, 0x2E8B57),
            ["GG"] = Field(W).Cross(0.5f, 0.5f, 0.27f, 0xE8112D).Band(0.5f, 0.12f, 0.5f, 0.88f, 0.09f, 0xF9DD16).Band(0.1f, 0.5f, 0.9f, 0.5f, 0.09f, 0xF9DD16),
            ["GN"] = V(0xCE1126, 0xFCD116, 0x009460),
            ["GW"] = H(0xFCD116, 0x009E49).Rect(0, 0, 1 / 3f, 1, 0xCE1126).Star(1 / 6f, 0.5f, 0.14f, K),
            ["GY"] = Field(0x009E49).Poly(W, 0, 0, 1, 0.5f, 0, 1).Poly(0xFCD116, 0, 0.045f, 0.94f, 0.5f, 0, 0.955f).Poly(K, 0, 0, 0.5f, 0.5f, 0, 1)
                .Poly(0xCE1126, 0, 0.06f, 0.45f, 0.5f, 0, 0.94f),
            ["HT"] = H(0x00209F, 0xD21034).Rect(0.35f, 0.33f, 0.65f, 0.67f, W).Rect(0.4f, 0.58f, 0.6f, 0.62f, 0x006A16)
                .Band(0.5f, 0.6f, 0.5f, 0.42f, 0.02f, 0x006A16).Star(0.5f, 0.41f, 0.07f, 0x006A16, 7, 0.3f),
            ["HM"] = australia,
            ["VA"] = V(0xFFE000, W).Band(0.62f, 0.8f, 0.86f, 0.42f, 0.045f, 0xD4AF37).Band(0.88f, 0.8f, 0.64f, 0.42f, 0.045f, 0xA8A8A8)
                .Ellipse(0.75f, 0.3f, 0.07f, 0.1f, 0xD4AF37).Rect(0.72f, 0.36f, 0.78f, 0.4f, 0xA8A8A8),
            ["HN"] = H(0x00BCE4, W, 0x00BCE4).Star(0.5f, 0.5f, 0.05f, 0x00BCE4).Star(0.4f, 0.43f, 0.05f, 0x00BCE4).Star(0.6f, 0.43f, 0.05f, 0x00BCE4)
                .Star(0.4f, 0.57f, 0.05f, 0x00BCE4).Star(0.6f, 0.57f, 0.05f, 0x00BCE4),
            ["HK"] = HongKong(),
            ["HU"] = H(0xCE2939, W, 0x477050),
            ["IS"] = Nordic(0x02529C, W, 0xDC1E35, 0.36f, 0.222f, 0.111f),
            ["IN"] = India(),
            ["ID"] = H(0xFF0000, W),
            ["IR"] = Iran(),
            ["IQ"] = H(0xCE1126, W, K).Rect(0.3f, 0.57f, 0.72f, 0.6f, 0x007A3D).Rect(0.34f, 0.4f, 0.36f, 0.6f, 0x007A3D)
                .Rect(0.45f, 0.42f, 0.47f, 0.6f, 0x007A3D).Rect(0.6f, 0.4f, 0.62f, 0.6f, 0x007A3D).Rect(0.67f, 0.45f, 0.69f, 0.6f, 0x007A3D)
                .Ring(0.53f, 0.55f, 0.03f, 0.05f, 0x007A3D, 0, 180).Disc(0.4f, 0.47f, 0.012f, 0x007A3D),
            ["IE"] = V(0x169B62, W, 0xFF883E),
            ["IM"] = Field(0xCF142B).Figure(0.5f, 0.5f, 0.36f, W, O.Leg).Figure(0.5f, 0.5f, 0.36f, W, O.Leg, 120).Figure(0.5f, 0.5f, 0.36f, W, O.Leg, 240),
            ["IL"] = Israel(),
            ["IT"] = V(0x009246, W, 0xCE2B37),
            ["JM"] = Field(K).Poly(0x009B3A, 0, 0, 1, 0, 0.5f, 0.5f).Poly(0x009B3A, 0, 1, 1, 1, 0.5f, 0.5f).Saltire(0.16f, 0xFED100),
            ["JP"] = Field(W).Disc(0.5f, 0.5f, 0.3f, 0xBC002D),
            ["JE"] = Field(W).Saltire(0.13f, 0xDF112D).Figure(0.5f, 0.27f, 0.1f, 0xDF112D, O.Shield).Figure(0.5f, 0.13f, 0.045f, 0xF9DD16, O.Crown),
            ["JO"] = H(K, W, 0x007A3D).Hoist(0.5f, 0xCE1126).Star(0.18f, 0.5f, 0.075f, W, 7, 0.45f),
            ["KZ"] = Kazakhstan(),
            ["KE"] = HW([6, 1, 6, 1, 6], K, W, 0xBB0000, W, 0x006600).Band(0.38f, 0.88f, 0.62f, 0.12f, 0.025f, W).Band(0.62f, 0.88f, 0.38f, 0.12f, 0.025f, W)
                .Ellipse(0.5f, 0.5f, 0.13f, 0.36f, K).Ellipse(0.5f, 0.5f, 0.08f, 0.36f, 0xBB0000).Ellipse(0.5f, 0.5f, 0.02f, 0.1f, W),
            ["KI"] = Kiribati(),
            ["KP"] = HW([6, 1, 22, 1, 6], 0x024FA2, W, 0xED1C27, W, 0x024FA2).Disc(0.36f, 0.5f, 0.2f, W).Star(0.36f, 0.5f, 0.19f, 0xED1C27),
            ["KR"] = Korea(),
            ["KW"] = H(0x007A3D, W, 0xCE1126).Poly(K, 0, 0, 0.25f, 1 / 3f, 0.25f, 2 / 3f, 0, 1),
            ["KG"] = Field(0xE8112D).Star(0.5f, 0.5f, 0.3f, 0xFFEF00, 40, 0.72f).Disc(0.5f, 0.5f, 0.17f, 0xE8112D).Disc(0.5f, 0.5f, 0.145f, 0xFFEF00)
                .Add(new S.Disc(0.5f, 0.5f, 0.145f) & new S.Strokes(0.5f, 0.5f, 0.145f, 0.02f,
                    O.Path(-0.45f, -1, -0.15f, 1), O.Path(0, -1, 0, 1), O.Path(0.45f, -1, 0.15f, 1),
                    O.Path(-1, -0.45f, 1, -0.15f), O.Path(-1, 0.45f, 1, 0.15f)), 0xE8112D),
            ["LA"] = HW([1, 2, 1], 0xCE1126, 0x002868, 0xCE1126).Disc(0.5f, 0.5f, 0.2f, W),
            ["LV"] = HW([2, 1, 2], 0x9E3039, W, 0x9E3039),
            ["LB"] = HW([1, 2, 1], 0xED1C24, W, 0xED1C24).Figure(0.5f, 0.5f, 0.24f, 0x00A651, O.Cedar),
            ["LS"] = HW([3, 4, 3], 0x00209F, W, 0x009543).Figure(0.5f, 0.53f, 0.16f, K, O.Hat),
            ["LR"] = Alternating(11, 0xBF0A30, W).Canton(0, 0, 0.303f, 5 / 11f, Field(0x002868).Star(0.5f, 0.5f, 0.3f, W)),
            ["LY"] = HW([1, 2, 1], 0xE70013, K, 0x239E46).Crescent(0.48f, 0.5f, 0.13f, 0.04f, 0, 0.105f, W).Star(0.555f, 0.5f, 0.06f, W, degrees: -90),
            ["LI"] = H(0x002B7F, 0xCE1126).Figure(0.25f, 0.28f, 0.13f, 0xFFD83D, O.Crown),
            ["LT"] = H(0xFDB913, 0x006A44, 0xC1272D),
            ["LU"] = H(0xEA141D, W, 0x51ADDA),
            ["MO"] = Macao(),
            ["MG"] = H(0xFC3D32, 0x007E3A).Rect(0, 0, 1 / 3f, 1, W),
            ["MW"] = H(K, 0xCE1126, 0x339E35).Add(StarShape(0.5f, 1 / 3f, 0.26f, 31, 0.62f) & new S.Rect(0, 0, 1, 1 / 3f), 0xCE1126),
            ["MY"] = Alternating(14, 0xCC0001, W).Canton(0, 0, 0.5f, 8 / 14f,
                Field(0x010066).Crescent(0.36f, 0.5f, 0.36f, 0.08f, 0, 0.3f, 0xFFCC00).Star(0.62f, 0.5f, 0.3f, 0xFFCC00, 14, 0.45f)),
            ["MV"] = Field(0xD21034).Rect(1 / 6f, 0.25f, 5 / 6f, 0.75f, 0x007E3A).Crescent(0.5f, 0.5f, 0.16f, 0.05f, 0, 0.135f, W),
            ["ML"] = V(0x14B53A, 0xFCD116, 0xCE1126),
            ["MT"] = V(W, 0xCF142B).Figure(0.1f, 0.15f, 0.1f, 0xCF142B, O.GreekCross).Figure(0.1f, 0.15f, 0.085f, 0xA0A0A0, O.GreekCross),
            ["MH"] = Field(0x003893).Poly(0xDD7500, 0, 1, 1, 0, 1, 0.13f).Poly(W, 0, 1, 1, 0.13f, 1, 0.26f)
                .Star(0.2f, 0.3f, 0.13f, W, 24, 0.6f).Star(0.2f, 0.3f, 0.22f, W, 4, 0.16f),
            ["MQ"] = france,
            ["MR"] = Field(0x006233).Rect(0, 0, 1, 0.15f, 0xD01C1F).Rect(0, 0.85f, 1, 1, 0xD01C1F)
                .Crescent(0.5f, 0.45f, 0.25f, 0, -0.09f, 0.22f, 0xFFC400).Star(0.5f, 0.36f, 0.1f, 0xFFC400),
            ["MU"] = H(0xEA2839, 0x1A206D, 0xFFD500, 0x00A551),
            ["YT"] = france,
            ["MX"] = V(0x006847, W, 0xCE1126).Ring(0.5f, 0.5f, 0.14f, 0.17f, 0x3A7728, 20, 160).Figure(0.5f, 0.46f, 0.13f, 0x8C5A2B, O.Eagle),
            ["FM"] = Field(0x75B2DD).Star(0.5f, 0.25f, 0.09f, W).Star(0.5f, 0.75f, 0.09f, W).Star(0.33f, 0.5f, 0.09f, W).Star(0.67f, 0.5f, 0.09f, W),
            ["MD"] = V(0x0046AE, 0xFFD200, 0xCC092F).Figure(0.5f, 0.47f, 0.14f, 0x8C6A2B, O.Eagle)
                .Add(Shield(0.5f, 0.55f, 0.06f) & new S.Rect(0, 0, 1, 0.55f), 0xCC092F).Add(Shield(0.5f, 0.55f, 0.06f) & new S.Rect(0, 0.55f, 1, 1), 0x0046AE),
            ["MC"] = H(0xCE1126, W),
            ["MN"] = Mongolia(),
            ["ME"] = Field(0xD3AE3B).Rect(0.033f, 0.05f, 0.967f, 0.95f, 0xC40308).Figure(0.5f, 0.5f, 0.36f, 0xD3AE3B, O.DoubleEagle),
            ["MS"] = Ensign(UnionBlue).Add(Shield(0.75f, 0.5f, 0.22f), 0x00A2E8).Add(Shield(0.75f, 0.5f, 0.22f) & new S.Rect(0, 0.62f, 1, 1), 0x8B5A2B)
                .Ellipse(0.73f, 0.5f, 0.03f, 0.1f, 0x2E8B57).Band(0.8f, 0.36f, 0.8f, 0.62f, 0.02f, 0x6E4E2E).Band(0.77f, 0.42f, 0.83f, 0.42f, 0.02f, 0x6E4E2E),
            ["MA"] = Field(0xC1272D).Strokes(0.5f, 0.53f, 0.27f, 0.04f, 0x006233, O.Pentagram()),
            ["MZ"] = HW([6, 1, 6, 1, 6], 0x007168, W, K, W, 0xFCE100).Hoist(0.42f, 0xD21034).Star(0.15f, 0.5f, 0.15f, 0xFCE100)
                .Rect(0.11f, 0.5f, 0.19f, 0.56f, W).Band(0.1f, 0.6f, 0.2f, 0.42f, 0.018f, K),
            ["MM"] = H(0xFECB00, 0x34B233, 0xEA2839).Star(0.5f, 0.54f, 0.4f, W),
            ["NA"] = Field(0x009A44).Poly(0x003580, 0, 0, 1, 0, 0, 1).Band(-0.2f, 1.2f, 1.2f, -0.2f, 0.36f, W).Band(-0.2f, 1.2f, 1.2f, -0.2f, 0.26f, 0xD21034)
                .Star(0.18f, 0.24f, 0.15f, 0xFFCE00, 12, 0.55f).Disc(0.18f, 0.24f, 0.075f, 0x003580).Disc(0.18f, 0.24f, 0.06f, 0xFFCE00),
            ["NR"] = Field(0x002B7F).Rect(0, 0.458f, 1, 0.542f, 0xFFC61E).Star(0.25f, 0.72f, 0.12f, W, 12, 0.5f),
            ["NP"] = Nepal(),
            ["NL"] = H(0xAE1C28, W, 0x21468B),
            ["NC"] = H(0x0035AD, 0xED4135, 0x009543).Disc(0.375f, 0.5f, 0.33f, K).Disc(0.375f, 0.5f, 0.3f, 0xFAE600)
                .Figure(0.375f, 0.5f, 0.27f, K, O.Spire),
            ["NZ"] = NewZealand(),
            ["NI"] = H(0x0067C6, W, 0x0067C6).Ring(0.5f, 0.5f, 0.09f, 0.11f, 0xC9A400).Poly(0x4CA1E8, 0.5f, 0.43f, 0.545f, 0.55f, 0.455f, 0.55f),
            ["NE"] = H(0xE05206, W, 0x0DB02B).Disc(0.5f, 0.5f, 0.12f, 0xE05206),
            ["NG"] = V(0x008751, W, 0x008751),
            ["NU"] = Field(0xFEDD00).Canton(0, 0, 0.5f, 0.5f, UnionFlag().Disc(0.5f, 0.5f, 0.13f, UnionBlue).Star(0.5f, 0.5f, 0.11f, 0xFEDD00)
                .Star(0.5f, 0.17f, 0.07f, 0xFEDD00).Star(0.5f, 0.83f, 0.07f, 0xFEDD00).Star(0.2f, 0.5f, 0.07f, 0xFEDD00).Star(0.8f, 0.5f, 0.07f, 0xFEDD00)),
            ["NF"] = VW([7, 9, 7], 0x007835, W, 0x007835).Figure(0.5f, 0.5f, 0.4f, 0x007835, O.Pine),
            ["MP"] = Field(0x0071BC).Ring(0.5f, 0.5f, 0.25f, 0.31f, 0xF4A81D).Poly(0x9DA3A6, 0.47f, 0.72f, 0.53f, 0.72f, 0.52f, 0.42f, 0.48f, 0.42f)
                .Ellipse(0.5f, 0.4f, 0.09f, 0.04f, 0x9DA3A6).Star(0.5f, 0.45f, 0.15f, W),
            ["NO"] = norway,
            ["OM"] = Field(0xDB161B).Rect(0.25f, 0, 1, 1 / 3f, W).Rect(0.25f, 2 / 3f, 1, 1, 0x008000).Band(0.06f, 0.06f, 0.19f, 0.28f, 0.025f, W)
                .Band(0.19f, 0.06f, 0.06f, 0.28f, 0.025f, W).Band(0.125f, 0.07f, 0.125f, 0.28f, 0.035f, W),
            ["PK"] = Field(0x01411C).Rect(0, 0, 0.25f, 1, W).Crescent(0.63f, 0.53f, 0.3f, 0.065f, -0.055f, 0.26f, W)
                .Star(0.76f, 0.37f, 0.1f, W, degrees: 40),
            ["PW"] = Field(0x4AADD6).Disc(0.45f, 0.5f, 0.3f, 0xFFDE00),
            ["PS"] = H(K, W, 0x007A3D).Hoist(1 / 3f, 0xCE1126),
            ["PA"] = Field(W).Rect(0.5f, 0, 1, 0.5f, 0xDA121A).Rect(0, 0.5f, 0.5f, 1, 0x072357).Star(0.25f, 0.25f, 0.1f, 0x072357).Star(0.75f, 0.75f, 0.1f, 0xDA121A),
            ["PG"] = Field(K).Poly(0xCE1126, 0, 0, 1, 0, 1, 1).Star(0.25f, 0.45f, 0.06f, W).Star(0.15f, 0.64f, 0.06f, W).Star(0.34f, 0.63f, 0.06f, W)
                .Star(0.25f, 0.85f, 0.06f, W).Star(0.26f, 0.69f, 0.035f, W).Figure(0.68f, 0.3f, 0.17f, 0xFCD116, O.Bird, -25)
                .Band(0.64f, 0.4f, 0.5f, 0.5f, 0.02f, 0xFCD116, round: true).Band(0.66f, 0.42f, 0.56f, 0.54f, 0.02f, 0xFCD116, round: true),
            ["PY"] = H(0xD52B1E, W, 0x0038A8).Ring(0.5f, 0.5f, 0.11f, 0.13f, 0x3A7728).Star(0.5f, 0.5f, 0.06f, 0xFCD116),
            ["PE"] = V(0xD91023, W, 0xD91023),
            ["PH"] = H(0x0038A8, 0xCE1126).Hoist(0.43f, W).Star(0.14f, 0.5f, 0.11f, 0xFCD116, 8, 0.4f).Disc(0.14f, 0.5f, 0.055f, 0xFCD116)
                .Star(0.04f, 0.1f, 0.04f, 0xFCD116).Star(0.04f, 0.9f, 0.04f, 0xFCD116).Star(0.36f, 0.5f, 0.04f, 0xFCD116),
            ["PN"] = Ensign(UnionBlue).Add(Shield(0.75f, 0.5f, 0.22f), 0x00A247).Add(Shield(0.75f, 0.5f, 0.22f) & new S.Polygon(0.62f, 0.28f, 0.88f, 0.28f, 0.75f, 0.6f), 0x00A1DE)
                .Band(0.75f, 0.36f, 0.75f, 0.62f, 0.025f, 0xFCD116).Band(0.71f, 0.58f, 0.79f, 0.58f, 0.025f, 0xFCD116),
            ["PL"] = H(W, 0xDC143C),
            ["PT"] = VW([2, 3], 0x006600, 0xFF0000).Ring(0.4f, 0.5f, 0.17f, 0.21f, 0xFFE000).Figure(0.4f, 0.5f, 0.155f, W, O.Shield)
                .Figure(0.4f, 0.5f, 0.14f, 0xFF0000, O.Shield).Figure(0.4f, 0.49f, 0.09f, W, O.Shield).Disc(0.4f, 0.49f, 0.018f, 0x003399)
                .Disc(0.37f, 0.49f, 0.018f, 0x003399).Disc(0.43f, 0.49f, 0.018f, 0x003399).Disc(0.4f, 0.44f, 0.018f, 0x003399).Disc(0.4f, 0.54f, 0.018f, 0x003399),
            ["PR"] = Alternating(5, 0xED0000, W).Hoist(0.43f, 0x0050F0).Star(0.15f, 0.5f, 0.13f, W),
            ["QA"] = Serrated(Field(0x8A1538), W, 0.24f, 0.33f, 9),
            ["MK"] = NorthMacedonia(),
            ["RO"] = V(0x002B7F, 0xFCD116, 0xCE1126),
            ["RU"] = H(W, 0x0039A6, 0xD52B1E),
            ["RW"] = HW([2, 1, 1], 0x00A1DE, 0xFAD201, 0x20603D).Star(0.85f, 0.25f, 0.15f, 0xE5BE01, 24, 0.6f).Disc(0.85f, 0.25f, 0.08f, 0x00A1DE)
                .Disc(0.85f, 0.25f, 0.065f, 0xE5BE01),
            ["RE"] = france,
            ["BL"] = france,
            ["SH"] = Ensign(UnionBlue).Add(Shield(0.75f, 0.5f, 0.22f), 0x4BA3DE).Add(Shield(0.75f, 0.5f, 0.22f) & new S.Rect(0, 0, 1, 0.4f), 0xFCD116)
                .Figure(0.75f, 0.62f, 0.06f, 0x4A3020, O.Hull).Figure(0.75f, 0.6f, 0.08f, W, O.Sail).Figure(0.75f, 0.34f, 0.05f, K, O.SideBird),
            ["KN"] = Field(0xCE1126).Poly(0x009E49, 0, 0, 1, 0, 0, 1).Band(-0.2f, 1.2f, 1.2f, -0.2f, 0.36f, 0xFCD116).Band(-0.2f, 1.2f, 1.2f, -0.2f, 0.26f, K)
                .Star(1 / 3f, 2 / 3f, 0.08f, W, degrees: -20).Star(2 / 3f, 1 / 3f, 0.08f, W, degrees: -20),
            ["LC"] = Field(0x66CCFF).Poly(W, 0.5f, 0.1f, 0.7f, 0.9f, 0.3f, 0.9f).Poly(K, 0.5f, 0.18f, 0.66f, 0.9f, 0.34f, 0.9f)
                .Poly(0xFCD116, 0.5f, 0.5f, 0.7f, 0.9f, 0.3f, 0.9f),
            ["MF"] = france,
            ["PM"] = SaintPierre(),
            ["VC"] = VW([1, 2, 1], 0x0072C6, 0xFCD116, 0x009E60).Figure(0.42f, 0.4f, 0.11f, 0x009E60, O.Rhombus)
                .Figure(0.58f, 0.4f, 0.11f, 0x009E60, O.Rhombus).Figure(0.5f, 0.62f, 0.11f, 0x009E60, O.Rhombus),
            ["WS"] = Field(0xCE1126).Canton(0, 0, 0.5f, 0.5f, Field(0x002B7F).Star(0.5f, 0.2f, 0.09f, W).Star(0.3f, 0.47f, 0.09f, W)
                .Star(0.7f, 0.43f, 0.09f, W).Star(0.57f, 0.62f, 0.06f, W).Star(0.5f, 0.82f, 0.1f, W)),
            ["SM"] = H(W, 0x5EB6E4).Ring(0.5f, 0.52f, 0.15f, 0.18f, 0x3A7728, 20, 160).Figure(0.5f, 0.5f, 0.13f, 0x5EB6E4, O.Shield)
                .Figure(0.5f, 0.5f, 0.1f, W, O.Castle).Figure(0.5f, 0.33f, 0.06f, 0xF1BF00, O.Crown),
            ["ST"] = HW([2, 3, 2], 0x12AD2B, 0xFFCE00, 0x12AD2B).Hoist(0.25f, 0xD21034).Star(0.5f, 0.5f, 0.12f, K).Star(0.75f, 0.5f, 0.12f, K),
            ["SA"] = SaudiArabia(),
            ["SN"] = V(0x00853F, 0xFDEF42, 0xE31B23).Star(0.5f, 0.5f, 0.15f, 0x00853F),
            ["RS"] = H(0xC6363C, 0x0C4076, W).Figure(0.36f, 0.5f, 0.22f, 0xEDB92E, O.Shield).Figure(0.36f, 0.5f, 0.2f, 0xC6363C, O.Shield)
                .Figure(0.36f, 0.5f, 0.16f, W, O.DoubleEagle).Figure(0.36f, 0.22f, 0.07f, 0xEDB92E, O.Crown),
            ["SC"] = Field(0x007A3D).Poly(0x003F87, 0, 1, 0, 0, 1 / 3f, 0).Poly(0xFCD856, 0, 1, 1 / 3f, 0, 2 / 3f, 0)
                .Poly(0xD62828, 0, 1, 2 / 3f, 0, 1, 0, 1, 1 / 3f).Poly(W, 0, 1, 1, 1 / 3f, 1, 2 / 3f),
            ["SL"] = H(0x1EB53A, W, 0x0072C6),
            ["SG"] = H(0xEF3340, W).Crescent(0.2f, 0.25f, 0.15f, 0.05f, 0, 0.13f, W).StarRing(0.29f, 0.25f, 0.075f, 5, 0.03f, W),
            ["SX"] = H(0xDC171D, 0x012A87).Hoist(0.5f, W).Figure(0.18f, 0.55f, 0.11f, 0xF7A01A, O.Shield).Figure(0.18f, 0.55f, 0.09f, 0x9FD3F5, O.Shield)
                .Star(0.18f, 0.34f, 0.07f, 0xFFD100, 12, 0.6f),
            ["SK"] = Slovakia(),
            ["SI"] = H(W, 0x005DA4, 0xED1C24).Figure(0.27f, 0.37f, 0.13f, 0xED1C24, O.Shield).Figure(0.27f, 0.37f, 0.115f, 0x005DA4, O.Shield)
                .Add(Shield(0.27f, 0.37f, 0.115f) & new S.Polygon(0.21f, 0.44f, 0.25f, 0.36f, 0.27f, 0.4f, 0.29f, 0.33f, 0.33f, 0.44f), W)
                .Star(0.25f, 0.29f, 0.02f, 0xFFDD00, 6, 0.5f).Star(0.29f, 0.29f, 0.02f, 0xFFDD00, 6, 0.5f).Star(0.27f, 0.32f, 0.02f, 0xFFDD00, 6, 0.5f),
            ["SB"] = Field(0x215B33).Poly(0x0051BA, 0, 0, 1, 0, 0, 1).Band(-0.2f, 1.2f, 1.2f, -0.2f, 0.07f, 0xFCD116)
                .Star(0.1f, 0.15f, 0.06f, W).Star(0.3f, 0.15f, 0.06f, W).Star(0.2f, 0.3f, 0.06f, W).Star(0.1f, 0.45f, 0.06f, W).Star(0.3f, 0.45f, 0.06f, W),
            ["SO"] = Field(0x4189DD).Star(0.5f, 0.5f, 0.25f, W),
            ["ZA"] = SouthAfrica(),
            ["GS"] = Ensign(UnionBlue).Add(Shield(0.75f, 0.5f, 0.22f), 0x3A7728).Add(Shield(0.75f, 0.5f, 0.22f) & new S.Waves(0.55f, 0.74f, 3, 2), W)
                .Figure(0.75f, 0.42f, 0.07f, 0xFFD100, O.Lion),
            ["SS"] = HW([6, 1, 6, 1, 6], K, W, 0xDA121A, W, 0x078930).Hoist(1 / 3f, 0x0F47AF).Star(0.11f, 0.5f, 0.11f, 0xFCDD09, degrees: 20),
            ["ES"] = HW([1, 2, 1], 0xAA151B, 0xF1BF00, 0xAA151B).Rect(0.24f, 0.38f, 0.26f, 0.66f, 0xB8B8B8).Rect(0.4f, 0.38f, 0.42f, 0.66f, 0xB8B8B8)
                .Add(Shield(0.33f, 0.52f, 0.12f), 0xAA151B).Add(Shield(0.33f, 0.52f, 0.12f) & new S.Rect(0.33f, 0, 1, 0.52f), W)
                .Add(Shield(0.33f, 0.52f, 0.12f) & new S.Rect(0, 0.52f, 0.33f, 1), 0xF1BF00).Figure(0.33f, 0.35f, 0.055f, 0xAA151B, O.Crown),
            ["LK"] = SriLanka(),
            ["SD"] = H(0xD21034, W, K).Hoist(1 / 3f, 0x007229),
            ["SR"] = HW([2, 1, 4, 1, 2], 0x377E3F, W, 0xB40A2D, W, 0x377E3F).Star(0.5f, 0.5f, 0.2f, 0xECC81D),
            ["SJ"] = norway,
            ["SE"] = Field(0x006AA7).Cross(0.375f, 0.5f, 0.2f, 0xFECC02),
            ["CH"] = Field(0xDA291C).Figure(0.5f, 0.5f, 0.3125f, W, O.GreekCross),
            ["SY"] = H(0x007A3D, W, K).Star(0.3f, 0.5f, 0.09f, 0xCE1126).Star(0.5f, 0.5f, 0.09f, 0xCE1126).Star(0.7f, 0.5f, 0.09f, 0xCE1126),
            ["TW"] = Field(0xFE0000).Canton(0, 0, 0.5f, 0.5f, Field(0x000095).Star(0.5f, 0.5f, 0.3f, W, 12, 0.6f).Disc(0.5f, 0.5f, 0.17f, 0x000095)
                .Disc(0.5f, 0.5f, 0.15f, W)),
            ["TJ"] = HW([2, 3, 2], 0xCC0000, W, 0x006600).Figure(0.5f, 0.53f, 0.09f, 0xF8C300, O.Crown)
                .StarRing(0.5f, 0.56f, 0.17f, 7, 0.035f, 0xF8C300, -160, -20),
            ["TZ"] = Field(0x00A3DD).Poly(0x1EB53A, 0, 0, 1, 0, 0, 1).Band(-0.2f, 1.2f, 1.2f, -0.2f, 0.38f, 0xFCD116).Band(-0.2f, 1.2f, 1.2f, -0.2f, 0.27f, K),
            ["TH"] = HW([1, 1, 2, 1, 1], 0xA51931, W, 0x2D2A4A, W, 0xA51931),
            ["TL"] = Field(0xDC241F).Hoist(0.5f, 0xFFC726).Hoist(1 / 3f, K).Star(0.11f, 0.5f, 0.11f, W, degrees: -30),
            ["TG"] = Alternating(5, 0x006A4E, 0xFFCE00).Rect(0, 0, 0.4f, 0.6f, 0xD21034).Star(0.2f, 0.3f, 0.17f, W),
            ["TK"] = Field(0x00247D).Ring(0.6f, -0.35f, 1.06f, 1.16f, 0xFED100, 65, 118)
                .Star(0.14f, 0.28f, 0.055f, W).Star(0.08f, 0.5f, 0.055f, W).Star(0.21f, 0.52f, 0.055f, W).Star(0.14f, 0.74f, 0.055f, W),
            ["TO"] = Field(0xC10000).Rect(0, 0, 0.4f, 0.5f, W).Figure(0.2f, 0.25f, 0.17f, 0xC10000, O.GreekCross),
            ["TT"] = Field(0xCE1126).Band(-0.2f, -0.2f, 1.2f, 1.2f, 0.38f, W).Band(-0.2f, -0.2f, 1.2f, 1.2f, 0.27f, K),
            ["TN"] = Field(0xE70013).Disc(0.5f, 0.5f, 0.25f, W).Crescent(0.5f, 0.5f, 0.19f, 0.05f, 0, 0.155f, 0xE70013)
                .Star(0.54f, 0.5f, 0.1f, 0xE70013, degrees: -90),
            ["TR"] = Field(0xE30A17).Crescent(1 / 3f, 0.5f, 0.25f, 0.0625f, 0, 0.2f, W).Star(0.569f, 0.5f, 0.125f, W, degrees: -90),
            ["TM"] = Turkmenistan(),
            ["TC"] = Ensign(UnionBlue).Add(Shield(0.75f, 0.5f, 0.22f), 0xFFD100).Disc(0.75f, 0.34f, 0.05f, 0xF59FA5)
                .Ellipse(0.75f, 0.5f, 0.035f, 0.06f, 0xD2262E).Rect(0.735f, 0.6f, 0.765f, 0.7f, 0x3A7728),
            ["TV"] = Tuvalu(),
            ["UG"] = H(K, 0xFCDC04, 0xD90000, K, 0xFCDC04, 0xD90000).Disc(0.5f, 0.5f, 0.2f, W).Figure(0.5f, 0.5f, 0.15f, 0x8A8A8A, O.SideBird)
                .Disc(0.44f, 0.38f, 0.025f, 0xFCDC04).Disc(0.465f, 0.43f, 0.012f, 0xD90000),
            ["UA"] = H(0x0057B7, 0xFFD700),
            ["AE"] = H(0x00732F, W, K).Rect(0, 0, 0.25f, 1, 0xFF0000),
            ["GB"] = UnionFlag(),
            ["UM"] = usa,
            ["US"] = usa,
            ["UY"] = Alternating(9, W, 0x0038A8).Canton(0, 0, 0.37f, 5 / 9f, Field(W).Star(0.5f, 0.5f, 0.33f, 0xFCD116, 16, 0.6f).Disc(0.5f, 0.5f, 0.16f, 0xFCD116)),
            ["UZ"] = Uzbekistan(),
            ["VU"] = Vanuatu(),
            ["VE"] = H(0xFFCC00, 0x00247D, 0xCF142B).StarRing(0.5f, 0.72f, 0.3f, 8, 0.035f, W, -155, -25),
            ["VN"] = Field(0xDA251D).Star(0.5f, 0.5f, 0.3f, 0xFFFF00),
            ["VG"] = Ensign(UnionBlue).Add(Shield(0.75f, 0.5f, 0.22f), 0x007934).Ellipse(0.75f, 0.5f, 0.03f, 0.1f, W)
                .Disc(0.68f, 0.4f, 0.02f, 0xFCD116).Disc(0.82f, 0.4f, 0.02f, 0xFCD116).Disc(0.68f, 0.55f, 0.02f, 0xFCD116).Disc(0.82f, 0.55f, 0.02f, 0xFCD116),
            ["VI"] = Field(W).Figure(0.5f, 0.48f, 0.3f, 0xFCD116, O.Eagle).Add(Shield(0.5f, 0.5f, 0.09f), W)
                .Add(Shield(0.5f, 0.5f, 0.09f) & new S.Custom((u, v, a) => (int)((u - 0.4f) * 60) % 2 == 0), 0xCE1126)
                .Add(Shield(0.5f, 0.5f, 0.09f) & new S.Rect(0, 0, 1, 0.46f), 0x003F87)
                .Add(new S.Letters("V", 0.2f, 0.5f, 0.2f), 0x003F87).Add(new S.Letters("I", 0.8f, 0.5f, 0.2f), 0x003F87),
            ["WF"] = Field(0xED2939).Canton(0, 0, 0.4f, 0.45f, Field(W).Canton(0.06f, 0.08f, 0.94f, 0.92f, france))
                .Star(0.64f, 0.56f, 0.22f, W, 4, 0.22f, 45),
            ["EH"] = H(K, W, 0x007A3D).Hoist(1 / 3f, 0xC4111B).Crescent(0.5f, 0.5f, 0.12f, 0.045f, 0, 0.1f, 0xC4111B)
                .Star(0.55f, 0.5f, 0.06f, 0xC4111B, degrees: -90),
            ["YE"] = H(0xCE1126, W, K),
            ["ZM"] = Field(0x198A00).Rect(0.7f, 0.375f, 0.8f, 1, 0xDE2010).Rect(0.8f, 0.375f, 0.9f, 1, K).Rect(0.9f, 0.375f, 1, 1, 0xEF7D00)
                .Figure(0.85f, 0.22f, 0.11f, 0xEF7D00, O.Bird),
            ["ZW"] = H(0x319208, 0xFFD200, 0xDE2010, K, 0xDE2010, 0xFFD200, 0x319208).Hoist(0.45f, K).Poly(W, 0, 0.04f, 0.42f, 0.5f, 0, 0.96f)
                .Star(0.13f, 0.5f, 0.13f, 0xDE2010).Figure(0.13f, 0.5f, 0.07f, 0xFFD200, O.SideBird),
            ["AX"] = Nordic(0x0064AD, 0xFFD300, 0xDA0E15, 0.37f, 0.294f, 0.176f),
            ["AN"] = Field(W).Rect(0.444f, 0, 0.556f, 1, 0xD41C30).Rect(0, 1 / 3f, 1, 2 / 3f, 0x00247D).Star(0.33f, 0.43f, 0.045f, W)
                .Star(0.42f, 0.58f, 0.045f, W).Star(0.58f, 0.58f, 0.045f, W).Star(0.67f, 0.43f, 0.045f, W).Star(0.5f, 0.41f, 0.045f, W),
        };
    }

    // --- shared parts ---

    static FlagShape Shield(float cu, float cv, float scale) => new S.Figure(cu, cv, scale, 0, [O.Shield]);

    /// <summary>A Nordic cross: its upright <paramref name="cu"/> of the width from the hoist.</summary>
    static FlagDesign Nordic(Paint field, Paint cross, float cu, float width) => Field(field).Cross(cu, 0.5f, width, cross);

    /// <summary>A Nordic cross of one colour edged with another.</summary>
    static FlagDesign Nordic(Paint field, Paint edge, Paint cross, float cu, float edgeWidth, float crossWidth) =>
        Field(field).Cross(cu, 0.5f, edgeWidth, edge).Cross(cu, 0.5f, crossWidth, cross);

    /// <summary>
    /// The union flag: the white saltire with the red one counterchanged (each arm's red on its own side of the
    /// middle, so the broad white is uppermost at the hoist), under the red cross edged with white.
    /// </summary>
    public static FlagDesign UnionFlag()
    {
        // The white diagonals are 0.2 of the height, or 6/30, so 3/30 lies on either side of the
        // diagonal line. The red arms below are measured against that.
        var d = Field(UnionBlue).Saltire(0.2f, W);
        // Each arm runs from the centre to a point twice as far out as the corner, so its far end
        // falls outside the flag. The offset is half the width of 2/30, which puts one edge of the
        // red on the diagonal and leaves 1/30 of white on that side and 3/30 on the other. Since
        // all four run outwards with the same offset, the side changes from arm to arm as you go
        // round. One band from corner to corner could not do that.
        foreach (var (cu, cv) in new[] { (-0.5f, -0.5f), (1.5f, -0.5f), (1.5f, 1.5f), (-0.5f, 1.5f) })
            d.Add(new S.Band(0.5f, 0.5f, cu, cv, 2 / 30f, offset: -1 / 30f), UnionRed);
        // Drawn last to cover the middle, where the red arms meet unevenly. White at 10/30 under
        // red at 6/30 leaves an edge of 2/30 on both sides. The design is new on each call, so a
        // caller may add to it, as NU does.
        return d.Cross(0.5f, 0.5f, 1 / 3f, W).Cross(0.5f, 0.5f, 0.2f, UnionRed);
    }

    /// <summary>A field with the union flag in its upper hoist quarter.</summary>
    static FlagDesign Ensign(Paint field) => Field(field).Canton(0, 0, 0.5f, 0.5f, UnionFlag());

    /// <summary>
    /// Draws the five stars in the fly half straight into the design passed in and returns nothing.
    /// The positions are fixed, so that half should still be empty when this is called.
    /// </summary>
    static void SouthernCross(FlagDesign d, Paint c, int points)
    {
        // The four large stars take the number of points from the caller. The small fifth one
        // leaves out both points and depth, so it keeps the defaults of Star whatever the caller
        // asked for.
        d.Star(0.75f, 0.167f, 0.075f, c, points, 0.45f).Star(0.625f, 0.46f, 0.075f, c, points, 0.45f)
            .Star(0.865f, 0.39f, 0.075f, c, points, 0.45f).Star(0.75f, 0.82f, 0.075f, c, points, 0.45f).Star(0.81f, 0.58f, 0.045f, c);
    }

    /// <summary>
    /// A Y lying on its side, <paramref name="width"/> heights wide: arms from the two hoist corners meet at
    /// <paramref name="ju"/> of the width along the middle and run on as one to the fly.
    /// </summary>
    static FlagShape Pall(float ju, float width) =>
        new S.Band(0, 0, ju, 0.5f, width, true) | new S.Band(0, 1, ju, 0.5f, width, true) | new S.Band(ju, 0.5f, 1.2f, 0.5f, width, true);

    /// <summary>A band on the hoist whose edge towards the fly is cut into <paramref name="teeth"/> points.</summary>
    static FlagDesign Serrated(FlagDesign d, Paint c, float inner, float outer, int teeth)
    {
        // The outline is a flat list of u, v pairs, starting at the upper hoist corner and going
        // along the top edge to the root of the first tooth.
        var uv = new List<float> { 0, 0, inner, 0 };
        // Each tooth adds its tip halfway down its share of the height and then the root below it.
        // With inner 0.25, outer 0.38 and 5 teeth, the first goes to (0.38, 0.1) and back to
        // (0.25, 0.2). The last root is at v = 1, so the teeth fill the whole height without a
        // remainder.
        for (int i = 0; i < teeth; i++) uv.AddRange([outer, (i + 0.5f) / teeth, inner, (i + 1f) / teeth]);
        // The last root already lies on the bottom edge, so the lower hoist corner is the one
        // point left. The side along the hoist closes the outline without repeating the first
        // point.
        uv.AddRange([0, 1]);
        // The band covers the design passed in, so the field has to be painted before the call.
        // Five teeth give 13 points, or 26 numbers.
        return d.Poly(c, [.. uv]);
    }

    /// <summary>A star turned so that one point aims at (tu, tv), as on a 3:2 flag.</summary>
    static FlagDesign StarFacing(FlagDesign d, float cu, float cv, float r, float tu, float tv, Paint c)
    {
        // u and v are fractions of different lengths, so the horizontal distance is stretched by
        // 1.5 to put both in heights. On a flag of other proportions the point would miss its
        // target a little.
        float dx = (tu - cu) * 1.5f, dy = tv - cv;
        // With the arguments in this order the angle is 0 for straight up and grows clockwise; dy
        // is negated because v grows downwards. A target directly to the right gives 90 degrees,
        // one directly to the left -90.
        return d.Star(cu, cv, r, c, degrees: MathF.Atan2(dx, -dy) * 180 / MathF.PI);
    }

    // --- the flags with more to them ---

    static FlagDesign UnitedStates()
    {
        // The canton is a design of its own with its own 0 to 1 coordinates, so the star grid does
        // not depend on where the canton is placed or how large it is.
        var canton = Field(0x3C3B6E);
        // Nine rows alternate between six and five stars, beginning and ending with six: 5 × 6 + 4
        // × 5 = 50.
        for (int row = 0; row < 9; row++)
        {
            // Counting rows from 0, the even ones are the long ones. The same test below picks the
            // offset of the row, so the two must agree.
            int n = row % 2 == 0 ? 6 : 5;
            // Columns are twelfths of the canton. Long rows use the odd ones, 1/12 to 11/12, and
            // short rows the even ones, 2/12 to 10/12, so each short row sits in the gaps of its
            // neighbours. The rows are at tenths, from 0.1 to 0.9, which leaves equal margins at
            // top and bottom.
            for (int j = 0; j < n; j++)
                canton.Star((row % 2 == 0 ? 2 * j + 1 : 2 * j + 2) / 12f, (row + 1) / 10f, 0.058f, W);
        }
        // Seven of the thirteen stripes are beside the canton, so its height of 7/13 ends exactly
        // on a stripe edge. The odd count makes the first and the last stripe red.
        return Alternating(13, 0xB22234, W).Canton(0, 0, 0.45f, 7 / 13f, canton);
    }

    /// <summary>
    /// Paints the whole circle blue, lays the red part over it, and then adds a trigram towards
    /// each corner. Both the parting line and the trigrams follow the real diagonal, worked out
    /// from the aspect ratio that a custom shape is given, so they stay in line on a flag of any
    /// proportions.
    /// </summary>
    static FlagDesign Korea()
    {
        // The radius of the circle in heights, so the circle is half as high as the flag. The
        // first 0.25 in the distance used by Trigram is this same length and has to change with
        // it.
        const float r = 0.25f;
        // The circle is parted along the flag's diagonal from the upper hoist: red above, blue below, each curling
        // into the other's half (red at the hoist, blue at the fly).
        bool Red(float u, float v, float a)
        {
            // Moves the origin to the centre of the flag and measures both axes in heights. With
            // an aspect ratio of 1.5, x runs from -0.75 to 0.75 and y from -0.5 to 0.5.
            var p = new Vector2(u * a - a / 2, v - 0.5f);
            // The unit vector from the centre towards the lower fly corner. Its opposite points at
            // the upper hoist corner.
            var dir = Vector2.Normalize(new Vector2(a, 1));
            // The red curl is a disc of half the radius, centred halfway out towards the upper
            // hoist. Squared distances are compared, which saves a square root for each point.
            if (Vector2.DistanceSquared(p, -dir * r / 2) <= r * r / 4) return true;
            // The blue curl is its mirror image towards the lower fly. The two discs touch only at
            // the centre of the flag, where the test above comes first and makes the point red.
            // Both must come before the test of sides, since they are the exceptions to it.
            if (Vector2.DistanceSquared(p, dir * r / 2) <= r * r / 4) return false;
            // Elsewhere the side of the diagonal decides. The vector (dir.Y, -dir.X) points to the
            // upper fly, so a positive product means above the line. The point 0.2 straight above
            // the centre gives 0.2 × 0.83, about 0.17, and is red.
            return Vector2.Dot(p, new Vector2(dir.Y, -dir.X)) > 0;
        }
        // Kept in a variable because it is used twice, as the blue disc and as the limit of the
        // red.
        var circle = new S.Disc(0.5f, 0.5f, r);
        // Red answers for points anywhere on the flag, so it has to be cut with the circle, or the
        // upper half of the white field would turn red.
        var d = Field(W).Add(circle, 0x0047A0).Add(circle & new S.Custom(Red), 0xCD2E3A);
        // The four trigrams on the diagonals, bars across them, from the inner bar out: heaven (upper hoist),
        // water (upper fly), fire (lower hoist), earth (lower fly).
        Trigram(d, -1, -1, false, false, false);
        // The signs pick the corner: -1 is the hoist or the top, 1 the fly or the bottom. The
        // flags count outwards, so here the bars nearest to and farthest from the circle are
        // broken and the middle one is whole.
        Trigram(d, 1, -1, true, false, true);
        Trigram(d, -1, 1, false, true, false);
        Trigram(d, 1, 1, true, true, true);
        return d;
    }

    /// <summary>One trigram of the Korean flag towards the corner (sx, sy); a set flag breaks that bar in two.</summary>
    static void Trigram(FlagDesign d, int sx, int sy, params bool[] broken)
    {
        // Lengths in heights. Three bars and two gaps make a depth of 3/24 + 2/48 = 1/6. The
        // distance from the flag's centre to the trigram's centre is the circle's radius 0.25, a
        // clear space of 0.125, and half that depth, 0.25 / 3 = 1/12. If bar or gap changes, this
        // last term has to follow.
        const float bar = 1 / 24f, gap = 1 / 48f, length = 0.25f, distance = 0.25f + 0.125f + 0.25f / 3;
        // One custom shape draws all three bars: for a point it finds the bar it falls in and then
        // whether that bar is broken there. The array needs three entries, as a shorter one would
        // fail on the outer bars.
        d.Add(new S.Custom((u, v, a) =>
        {
            // The signs turn the diagonal towards the wanted corner, and the aspect ratio gives it
            // the slope of the actual flag.
            var dir = Vector2.Normalize(new Vector2(sx * a, sy));
            // The position relative to the centre of the trigram, in heights.
            var p = new Vector2(u * a - a / 2, v - 0.5f) - dir * distance;
            // Splits the position into a part along the diagonal and one across it. Adding half
            // the depth, 1.5 × bar + gap, makes along start at 0 on the inner edge of the first
            // bar. Across has no sign, because both halves of a bar are alike.
            float along = Vector2.Dot(p, dir) + 1.5f * bar + gap, across = MathF.Abs(Vector2.Dot(p, new Vector2(-dir.Y, dir.X)));
            // Leaves out what is outside the box of 1/4 by 1/6. It also keeps along from being
            // negative, which the cast below would otherwise round towards zero and count as the
            // first bar.
            if (across > length / 2 || along < 0 || along > 3 * bar + 2 * gap) return false;
            // A bar and the gap after it take 1/24 + 1/48 = 1/16, so along = 0.07 gives 1, the
            // middle bar.
            int k = (int)(along / (bar + gap));
            // What is left beyond the thickness of the bar belongs to the gap after it: along =
            // 0.05 is in step 0 but past 1/24, about 0.042, so nothing is painted.
            if (along - k * (bar + gap) > bar) return false;
            // A whole bar is painted across its full length, a broken one leaves a slit of one gap
            // in its middle, half on each side. The depth is less than three full steps, so k
            // stays at 2 or below, and the Min only guards the index.
            return !broken[Math.Min(k, 2)] || across > gap / 2;
        }), K);
    }

    /// <summary>
    /// Places the stars on a grid of 30 by 20: the large one at (5, 5), the small ones at (10, 2),
    /// (12, 4), (12, 7) and (10, 9).
    /// </summary>
    static FlagDesign China()
    {
        // The centre given here, (1/6, 0.25), is repeated below as the target of the small stars.
        // Moving the large star means changing both.
        var d = Field(0xEE1C25).Star(1 / 6f, 0.25f, 0.15f, 0xFFFF00);
        // Each small star points at the centre of the large one. For the first, dx = (1/6 - 1/3) ×
        // 1.5 = -0.25 and dy = 0.15, so it is turned about -121 degrees, to the left and down.
        foreach (var (u, v) in new[] { (1 / 3f, 0.1f), (0.4f, 0.2f), (0.4f, 0.35f), (1 / 3f, 0.45f) })
            StarFacing(d, u, v, 0.05f, 1 / 6f, 0.25f, 0xFFFF00);
        return d;
    }

    /// <summary>
    /// The dragon is reduced to thick lines: a body, four legs and a disc for the head. Body and
    /// legs are given in units of their own around the centre of the flag, and share one centre and
    /// one scale so that they stay joined.
    /// </summary>
    static FlagDesign Bhutan()
    {
        // the white dragon along the parting line, head at the fly, claws down, holding its jewels
        var body = O.Path(-1.25f, 0.83f, -0.85f, 0.45f, -0.5f, 0.45f, -0.2f, 0.05f, 0.1f, 0.05f, 0.4f, -0.35f, 0.72f, -0.4f, 0.98f, -0.68f);
        // Each leg is a line of two points that starts on or close to the body's path. Three lead
        // down and the last one up, y growing downwards as v does. If the body's path changes, the
        // starting points have to move with it.
        Vector2[][] claws = [O.Path(-0.7f, 0.42f, -0.74f, 0.72f), O.Path(-0.1f, 0.04f, -0.12f, 0.34f), O.Path(0.5f, -0.36f, 0.56f, -0.06f), O.Path(0.2f, -0.08f, 0.14f, -0.42f)];
        // The yellow half goes first, so that the dragon lies over the parting line. The first
        // disc is the head: on a 3:2 flag the body ends near (0.83, 0.16), just where the disc
        // covers it. The other three are the jewels.
        return Field(0xFF4E12).Poly(0xFFD520, 0, 0, 1, 0, 0, 1).Strokes(0.5f, 0.5f, 0.5f, 0.13f, W, body).Strokes(0.5f, 0.5f, 0.5f, 0.035f, W, claws)
            .Disc(0.84f, 0.15f, 0.09f, W).Disc(0.4f, 0.7f, 0.04f, W).Disc(0.62f, 0.6f, 0.04f, W).Disc(0.55f, 0.32f, 0.04f, W);
    }

    /// <summary>
    /// Lays the rhombus, the globe, the band and the stars over each other in that order. The globe
    /// is used twice, as a disc and as the limit of the band.
    /// </summary>
    static FlagDesign Brazil()
    {
        // the white band is an arc whose centre lies below the flag, left of the globe's centre
        var globe = new S.Disc(0.5f, 0.5f, 0.25f);
        // The arc is part of a ring centred on the bottom edge at u = 0.31, 0.036 thick, and
        // reaches its highest point at v = 1 - 0.607 = 0.393. Without the cut with the globe it
        // would run on over the rhombus and the field.
        var d = Field(0x009C3B).Poly(0xFFDF00, 0.085f, 0.5f, 0.5f, 0.12f, 0.915f, 0.5f, 0.5f, 0.88f).Add(globe, 0x002776)
            .Add(globe & new S.Ring(0.31f, 1, 0.571f, 0.607f), W);
        // These stars are not cut with the globe, so each centre has to lie within its radius of
        // 0.25 from the middle, or the star would show on the yellow.
        foreach (var (u, v) in new[] { (0.42f, 0.6f), (0.47f, 0.66f), (0.53f, 0.63f), (0.58f, 0.68f), (0.5f, 0.71f), (0.44f, 0.68f), (0.56f, 0.58f), (0.62f, 0.6f) })
            d.Star(u, v, 0.018f, W);
        return d;
    }

    /// <summary>
    /// The ornament at the hoist is simplified to a column of red squares standing on a corner.
    /// </summary>
    static FlagDesign Belarus()
    {
        // The panel is painted over both stripes and is 0.11 wide, so the column of figures stands
        // at half of that, 0.055.
        var d = HW([2, 1], 0xC8313E, 0x4AA657).Rect(0, 0, 0.11f, 1, W);
        // A four-pointed star whose inner corners are at 0.7071 of the radius, the cosine of 45
        // degrees, has them exactly on the straight line between its points, so it comes out as a
        // square. The centres are 1/6 apart and each square is 0.13 high, which leaves a small gap
        // between them.
        for (int i = 0; i < 6; i++) d.Star(0.055f, (i + 0.5f) / 6, 0.065f, 0xC8313E, 4, 0.7071f);
        return d;
    }

    /// <summary>
    /// The stars follow the long side of the triangle at a fixed distance, so their positions are
    /// computed from that side.
    /// </summary>
    static FlagDesign Bosnia()
    {
        // The long side runs from (0.25, 0) to (0.75, 1), which is half the width over the full
        // height. The loop below uses the same two numbers, 0.25 and 0.5.
        var d = Field(0x002395).Poly(0xFECB00, 0.25f, 0, 0.75f, 0, 0.75f, 1);
        // Steps down the long side in eighths, shifted 0.085 of the width to the hoist. The fifth
        // star, i = 4, is at (0.415, 0.5). The first and the last are centred on the top and
        // bottom edges, so the flag's border cuts them in half.
        for (int i = 0; i < 9; i++) d.Star(0.25f + 0.5f * i / 8 - 0.085f, i / 8f, 0.055f, W);
        return d;
    }

    static FlagDesign Burundi()
    {
        // The red field stays visible in the triangles at top and bottom, and green covers those
        // at hoist and fly. The saltire then hides the seams between them, and the disc hides the
        // crossing.
        var d = Field(0xCE1126).Poly(0x1EB53A, 0, 0, 0.5f, 0.5f, 0, 1).Poly(0x1EB53A, 1, 0, 0.5f, 0.5f, 1, 1).Saltire(0.15f, W).Disc(0.5f, 0.5f, 0.27f, W);
        // Each star is drawn in green and then smaller in red, which leaves a green rim. They form
        // a triangle, one above and two below, inside the disc of radius 0.27.
        foreach (var (u, v) in new[] { (0.5f, 0.38f), (0.44f, 0.59f), (0.56f, 0.59f) })
            d.Star(u, v, 0.085f, 0x1EB53A, 6, 0.55f).Star(u, v, 0.07f, 0xCE1126, 6, 0.55f);
        return d;
    }

    static FlagDesign ChristmasIsland()
    {
        // The blue triangle covers the half below the diagonal from the upper hoist to the lower
        // fly. The ellipse takes the green of the field, so it looks like a hole in the gold disc.
        var d = Field(0x1C8A42).Poly(0x0021AD, 0, 0, 1, 1, 0, 1).Disc(0.5f, 0.5f, 0.2f, 0xFFC639).Ellipse(0.5f, 0.5f, 0.1f, 0.06f, 0x1C8A42, -20);
        // Unlike SouthernCross, this carries a radius for each star and gives the small fifth one
        // seven points as well. The stars are in the hoist half, on the blue.
        foreach (var (u, v, r) in new[] { (0.12f, 0.5f, 0.05f), (0.22f, 0.75f, 0.05f), (0.07f, 0.8f, 0.05f), (0.3f, 0.9f, 0.05f), (0.18f, 0.64f, 0.03f) })
            d.Star(u, v, r, W, 7, 0.45f);
        // The bird goes in the green upper fly corner, away from the other shapes, so its place in
        // the order does not matter.
        return d.Figure(0.8f, 0.25f, 0.15f, 0xFFC639, O.Bird, 20);
    }

    static FlagDesign CocosIslands()
    {
        // One gold for the disc, the crescent and the stars, which have to match.
        const uint gold = 0xFFE000;
        // The palm is drawn in the green of the field over the gold disc, so it looks cut out. Its
        // trunk runs from v = 0.42 up to 0.2, where the crown covers its end.
        var d = Field(0x008000).Disc(0.2f, 0.27f, 0.17f, gold).Band(0.2f, 0.42f, 0.2f, 0.2f, 0.025f, 0x008000).Star(0.2f, 0.18f, 0.08f, 0x008000, 7, 0.3f)
            .Crescent(0.5f, 0.5f, 0.13f, 0.04f, -0.02f, 0.11f, gold);
        // The same constellation as on the Australian flag, here in gold. The disc and the
        // crescent keep to the hoist and the middle, so its stars have the fly to themselves.
        SouthernCross(d, gold, 7);
        return d;
    }

    /// <summary>
    /// Combines a shield with a chequered pattern that covers the whole plane: the pattern decides
    /// the colour and the shield where it is seen. The row of small shields above makes the crown.
    /// </summary>
    static FlagDesign Croatia()
    {
        // This shape is both the white ground and the limit of the red squares, so the two have
        // the same outline.
        var shield = Shield(0.5f, 0.52f, 0.19f);
        var check = new S.Custom((u, v, a) =>
        {
            // Counts in squares from the upper left corner of the shield's box. A square is 0.304
            // / 5 = 0.0608 heights, which makes five across. The box starts 0.152 left of the
            // centre and 0.19 above it, so the shield's centre and scale are repeated here and
            // have to be changed together.
            float size = 0.304f / 5, x = (u * a - (0.5f * a - 0.152f)) / size, y = (v - (0.52f - 0.19f)) / size;
            // Squares whose column and row add up to an even number are red, so the upper left one
            // is red. At u = 0.5, v = 0.36 the column is 2 and the row 0, red again. Floor is
            // needed because x and y are negative left of and above the box, where a plain cast
            // would make the squares around zero twice as wide.
            return ((int)MathF.Floor(x) + (int)MathF.Floor(y)) % 2 == 0;
        });
        // The slightly larger red shield behind leaves a thin rim, which keeps the white squares
        // at the border apart from the white stripe. The red squares must come after the white
        // ground.
        var d = H(0xFF0000, W, 0x171796).Figure(0.5f, 0.52f, 0.205f, 0xFF0000, O.Shield).Add(shield, W).Add(shield & check, 0xFF0000);
        // Five small shields side by side, 0.038 of the width apart, with k = 0 in the middle.
        // Even k are light and odd k dark; -1 % 2 is -1 and not 1, but comparing with 0 sorts
        // negative numbers correctly too.
        for (int k = -2; k <= 2; k++)
            d.Figure(0.5f + k * 0.038f, 0.29f, 0.032f, k % 2 == 0 ? 0x0093DDu : 0x171796u, O.Shield);
        return d;
    }

    static FlagDesign Dominica()
    {
        var d = Field(0x006B3F);
        // The three bands in each direction are 0.06 wide and 0.06 apart, so they touch without a
        // gap. For the upright ones the offset is divided by 1.5, because u counts in widths: 0.06
        // heights are 0.04 of the width on a 3:2 flag. The ends at -1 and 2 lie well outside the
        // picture.
        foreach (var (off, c) in new[] { (-0.06f, 0xFCD116u), (0f, K), (0.06f, W) })
            d.Band(0.5f + off / 1.5f, -1, 0.5f + off / 1.5f, 2, 0.06f, c).Band(-1, 0.5f + off, 2, 0.5f + off, 0.06f, c);
        // The disc must follow the bands, as it hides the square where they cross. That square
        // reaches 0.09 from the centre each way, about 0.127 at its corners, inside the radius of
        // 0.21.
        return d.Disc(0.5f, 0.5f, 0.21f, 0xD41C30).StarRing(0.5f, 0.5f, 0.17f, 10, 0.03f, 0x006B3F).Ellipse(0.5f, 0.5f, 0.05f, 0.09f, 0x7A2E8C);
    }

    static FlagDesign FrenchPolynesia()
    {
        // Used as the limit for the sky, the sea and the waves, so that none of them leaves the
        // circle.
        var sun = new S.Disc(0.5f, 0.5f, 0.18f);
        // The circle is parted at v = 0.52, yellow above and blue below, with the waves painted on
        // the blue. The red canoe comes last, and its bottom edge is on the same 0.52, so it rests
        // on the water.
        return HW([1, 2, 1], 0xCE1126, W, 0xCE1126).Add(sun & new S.Rect(0, 0, 1, 0.52f), 0xFFC72C).Add(sun & new S.Rect(0, 0.52f, 1, 1), 0x0033A0)
            .Add(sun & new S.Waves(0.56f, 0.7f, 3, 2), W).Poly(0xCE1126, 0.42f, 0.47f, 0.58f, 0.47f, 0.56f, 0.52f, 0.44f, 0.52f);
    }

    static FlagDesign Grenada()
    {
        // The inner panel is a design in its own coordinates. The two yellow triangles meet with
        // their tips at the centre and leave green at hoist and fly, and the red disc hides the
        // point where they meet.
        var inner = Field(0x007A5E).Poly(0xFCD116, 0, 0, 1, 0, 0.5f, 0.5f).Poly(0xFCD116, 0, 1, 1, 1, 0.5f, 0.5f)
            .Disc(0.5f, 0.5f, 0.2f, 0xCE1126).Star(0.5f, 0.5f, 0.15f, 0xFCD116).Ellipse(0.14f, 0.5f, 0.07f, 0.11f, 0xCE1126)
            .Ellipse(0.14f, 0.5f, 0.04f, 0.08f, 0xFCD116);
        // The red field remains as a border. Its width is 0.0933 of the width at the sides and
        // 0.14 of the height at top and bottom, which is the same length on a 3:2 flag, as 0.0933
        // × 1.5 = 0.14.
        var d = Field(0xCE1126).Canton(0.0933f, 0.14f, 0.9067f, 0.86f, inner);
        // Three stars in the upper border and three in the lower, centred at 0.07, half the
        // border's 0.14. They are added after the panel, on the outer design.
        foreach (float u in new[] { 0.3f, 0.5f, 0.7f }) d.Star(u, 0.07f, 0.05f, 0xFCD116).Star(u, 0.93f, 0.05f, 0xFCD116);
        return d;
    }

    /// <summary>
    /// Nests two seals of different size for the rim and uses the smaller one to cut the scene
    /// inside. The discs of a seal are moved 0.3 apart from the middle each way, so a radius of
    /// 0.41 gives a half width of 0.11 and a half height of about 0.28.
    /// </summary>
    static FlagDesign Guam()
    {
        // the seal is a pointed oval: the meeting of two discs side by side
        S Lens(float r) => new S.Disc(0.5f, 0.5f, r, 0.3f) & new S.Disc(0.5f, 0.5f, r, -0.3f);
        // The blue rectangle leaves a red border that is equally wide all round on a 3:2 flag,
        // 0.02 × 1.5 = 0.03. Inside the smaller seal come sky, sea from v = 0.58 down, and a strip
        // of sand on the hoist side; the palm stands on these and so has to follow them.
        return Field(0xC62139).Rect(0.02f, 0.03f, 0.98f, 0.97f, 0x00297B).Add(Lens(0.41f), 0xC62139).Add(Lens(0.39f), 0x8DC8E8)
            .Add(Lens(0.39f) & new S.Rect(0, 0.58f, 1, 1), 0x2C6FB7).Add(Lens(0.39f) & new S.Rect(0, 0.58f, 0.5f, 0.66f), 0xF2E2A6)
            .Band(0.48f, 0.6f, 0.47f, 0.4f, 0.018f, 0x6E4E2E).Star(0.47f, 0.39f, 0.06f, 0x2E8B57, 6, 0.3f);
    }

    static FlagDesign HongKong()
    {
        var d = Field(0xDE2910);
        // Five petals, a fifth of a turn or 72 degrees apart, each with its star painted directly
        // after it.
        for (int k = 0; k < 5; k++)
        {
            // Starts at -90 degrees, which is straight up because v grows downwards, and goes on
            // clockwise: -90, -18, 54, 126, 198.
            float t = -90 + 72 * k, rad = t * MathF.PI / 180;
            // The unit vector out to the petal. It is scaled into offsets in heights from the
            // flag's centre, so the flower stays round whatever the aspect ratio.
            float cx = MathF.Cos(rad), cy = MathF.Sin(rad);
            // petals turned a little, so the flower seems to spin
            d.Add(new S.Ellipse(0.5f, 0.5f, 0.14f, 0.075f, t + 20, 0.13f * cx, 0.13f * cy), W);
            // The star is 0.15 from the centre and the middle of the petal 0.13, so it sits
            // slightly towards the petal's outer end. It takes the red of the field and looks cut
            // out.
            d.Add(StarShape(0.5f, 0.5f, 0.035f, dx: 0.15f * cx, dy: 0.15f * cy), 0xDE2910);
        }
        return d;
    }

    static FlagDesign India()
    {
        // Draws the 24 spokes of the wheel as one shape: it finds the spoke nearest to a point and
        // measures the distance to it, instead of adding 24 bands.
        var spokes = new S.Custom((u, v, a) =>
        {
            // Offsets from the centre in heights, so the wheel is round, and the distance from the
            // centre.
            float x = (u - 0.5f) * a, y = v - 0.5f, d = MathF.Sqrt(x * x + y * y);
            // The spokes end at 0.11, a little inside the ring that begins at 0.105, so no gap can
            // show between them.
            if (d > 0.11f) return false;
            // The spokes are 15 degrees apart, as π / 12 is a twenty-fourth of a full turn.
            float t = MathF.Atan2(y, x), step = MathF.PI / 12;
            // The angle to the nearest spoke, at most 7.5 degrees either way. A point at 20
            // degrees is nearest to spoke 1 at 15, which leaves 5.
            float off = t - MathF.Round(t / step) * step;
            // Distance times the sine of that angle is how far the point lies from the line of the
            // spoke. A fixed limit on it makes spokes of even width, 0.007, where a limit on the
            // angle would give wedges. Close to the centre they run together, and the hub covers
            // most of that.
            return d * MathF.Abs(MathF.Sin(off)) < 0.0035f;
        });
        return H(0xFF9933, W, 0x138808).Ring(0.5f, 0.5f, 0.105f, 0.125f, 0x000080).Add(spokes, 0x000080).Disc(0.5f, 0.5f, 0.025f, 0x000080);
    }

    static FlagDesign Iran()
    {
        // Two rows of white dashes stand for the script along the stripes. They are just outside
        // the white stripe, which reaches from 1/3 to 2/3: one row at the foot of the green, the
        // other at the top of the red. Each of the 22 steps across the width is painted for its
        // first 60 percent.
        var dashes = new S.Custom((u, v, a) => u * 22 % 1 < 0.6f && ((v > 0.3f && v < 0.325f) || (v > 0.675f && v < 0.7f)));
        // The emblem is made from two crescents that mirror each other, with an upright stroke
        // between them and a dot above, all in the red of the lower stripe.
        return H(0x239F40, W, 0xDA0000).Add(dashes, W)
            .Crescent(0.49f, 0.5f, 0.12f, -0.05f, 0, 0.1f, 0xDA0000).Crescent(0.51f, 0.5f, 0.12f, 0.05f, 0, 0.1f, 0xDA0000)
            .Band(0.5f, 0.38f, 0.5f, 0.63f, 0.03f, 0xDA0000).Disc(0.5f, 0.37f, 0.02f, 0xDA0000);
    }

    static FlagDesign Israel()
    {
        // A three-pointed star whose inner corners are at half the radius is a plain triangle,
        // since the sides of an equilateral triangle pass its centre at exactly half the distance
        // of its corners.
        S Triangle(float r, float turn) => StarShape(0.5f, 0.5f, r, 3, 0.5f, turn);
        // Each triangle is hollowed out before the two are joined, so the lines of both are seen
        // crossing. Joining first and then taking away the smaller ones would lose the inner
        // lines. The lines are half of 0.21 - 0.165 thick, about 0.0225.
        var star = (Triangle(0.21f, 0) - Triangle(0.165f, 0)) | (Triangle(0.21f, 180) - Triangle(0.165f, 180));
        return Field(W).Rect(0, 0.1f, 1, 0.25f, 0x0038B8).Rect(0, 0.75f, 1, 0.9f, 0x0038B8).Add(star, 0x0038B8);
    }

    static FlagDesign Kazakhstan()
    {
        const uint gold = 0xFEC50C;
        // The sun and the bird share the gold and the middle column, the bird at v = 0.72 under
        // the sun at 0.42.
        var d = Field(0x00AFCA).Star(0.5f, 0.42f, 0.21f, gold, 32, 0.7f).Disc(0.5f, 0.42f, 0.12f, gold).Figure(0.5f, 0.72f, 0.2f, gold, O.Bird);
        // The ornament at the hoist is reduced to a column of five four-pointed stars, each in the
        // middle of a fifth of the height.
        for (int i = 0; i < 5; i++) d.Star(0.06f, (i + 0.5f) / 5, 0.08f, gold, 4, 0.4f);
        return d;
    }

    static FlagDesign Kiribati()
    {
        // Everything above the horizon at v = 0.52. The rays and the disc of the sun are cut with
        // it.
        var sky = new S.Rect(0, 0, 1, 0.52f);
        // The sun is centred on the horizon itself, so the cut leaves its upper half. The sea
        // begins at the same 0.52, so a change of the horizon has to be made in the rectangle
        // above, in both parts of the sun and in the sea.
        return Field(0xCE1126).Add(StarShape(0.5f, 0.52f, 0.3f, 17, 0.6f) & sky, 0xFCD116).Add(new S.Disc(0.5f, 0.52f, 0.15f) & sky, 0xFCD116)
            .Rect(0, 0.52f, 1, 1, 0x003F87).Add(new S.Waves(0.56f, 1, 3, 1.5f), W).Figure(0.5f, 0.2f, 0.17f, 0xFCD116, O.Bird);
    }

    static FlagDesign Macao()
    {
        // Two ellipses tilted 40 degrees either way open the flower beside the upright one. The
        // bridge is a piece of a ring centred below the flag; angles run clockwise from the right,
        // so 235 to 305 is its top, which peaks at v = 1.05 - 0.44 = 0.61. Lines below it suggest
        // the water.
        return Field(0x00785E).Ellipse(0.5f, 0.5f, 0.05f, 0.12f, W).Ellipse(0.45f, 0.54f, 0.045f, 0.11f, W, -40).Ellipse(0.55f, 0.54f, 0.045f, 0.11f, W, 40)
            .Ring(0.5f, 1.05f, 0.42f, 0.44f, W, 235, 305).Rect(0.38f, 0.72f, 0.62f, 0.735f, W).Rect(0.42f, 0.77f, 0.58f, 0.785f, W)
            .Star(0.5f, 0.22f, 0.07f, 0xFBD116).StarRing(0.5f, 0.55f, 0.3f, 4, 0.04f, 0xFBD116, -150, -30);
    }

    static FlagDesign Mongolia()
    {
        // The same yellow for every part of the emblem, so touching parts run together.
        const uint gold = 0xF9CF02;
        // The middle of the hoist stripe, as three equal stripes are each a third wide. All parts
        // of the emblem are placed relative to it, so changing this one number moves the whole
        // emblem sideways.
        const float u = 1 / 6f;
        // The emblem is stacked from the flame at v = 0.15 down to the triangle that ends at 0.74.
        // The two posts stand from 0.4 to 0.76, and begin 0.05 from the middle, clear of the bars
        // between them, which reach 0.035.
        return V(0xC4272F, 0x015197, 0xC4272F).Star(u, 0.15f, 0.05f, gold, 3, 0.5f).Disc(u, 0.27f, 0.04f, gold)
            .Crescent(u, 0.31f, 0.055f, 0, -0.025f, 0.05f, gold).Poly(gold, u - 0.035f, 0.4f, u + 0.035f, 0.4f, u, 0.45f)
            .Rect(u - 0.035f, 0.47f, u + 0.035f, 0.49f, gold).Disc(u, 0.57f, 0.05f, gold).Rect(u - 0.035f, 0.65f, u + 0.035f, 0.67f, gold)
            .Poly(gold, u - 0.035f, 0.69f, u + 0.035f, 0.69f, u, 0.74f).Rect(u - 0.065f, 0.4f, u - 0.05f, 0.76f, gold).Rect(u + 0.05f, 0.4f, u + 0.065f, 0.76f, gold);
    }

    static FlagDesign Nepal()
    {
        // Five corners as u, v pairs, from the top of the hoist round both pennants to the bottom.
        // Blue and red are drawn from the same array, so the border follows any change of the
        // outline.
        float[] pennants = [0.22f, 0, 0.74f, 0.47f, 0.39f, 0.47f, 0.76f, 1, 0.22f, 1];
        // The field is clear because this flag is not a rectangle, and the space around the
        // pennants has to stay unpainted. The second polygon is the same outline drawn in by
        // 0.045, which leaves the blue of the first as a border.
        return Field(Paint.Clear).Poly(0x003893, pennants).Add(new S.Polygon(0.045f, pennants), 0xDC143C)
            .Crescent(0.36f, 0.25f, 0.1f, 0, -0.045f, 0.09f, W).Star(0.36f, 0.3f, 0.06f, W, 8, 0.5f).Star(0.36f, 0.77f, 0.12f, W, 12, 0.6f);
    }

    static FlagDesign NewZealand()
    {
        var d = Ensign(UnionBlue);
        // Each star is drawn twice, first white at 1.35 times the radius and then red, so the
        // white edge grows with the star: 0.055 gets a white star of about 0.074 behind it.
        // SouthernCross has stars of one colour and other places, so it is not used here.
        foreach (var (u, v, r) in new[] { (0.75f, 0.2f, 0.055f), (0.66f, 0.47f, 0.05f), (0.86f, 0.41f, 0.045f), (0.75f, 0.82f, 0.06f) })
            d.Star(u, v, r * 1.35f, W).Star(u, v, r, 0xC8102E);
        return d;
    }

    static FlagDesign NorthMacedonia()
    {
        const uint gold = 0xF9D616;
        // Eight rays are drawn as polygons with their tips at the centre and widen towards the
        // edges. The diagonal ones have a fourth point in the corner of the flag, or a straight
        // line would cut the corner off. The red disc then covers the tips, and the smaller gold
        // one on it leaves a red ring of 0.035 between sun and rays.
        return Field(0xCE2028).Poly(gold, 0.5f, 0.5f, 1, 0.4f, 1, 0.6f).Poly(gold, 0.5f, 0.5f, 0, 0.4f, 0, 0.6f)
            .Poly(gold, 0.5f, 0.5f, 0.44f, 0, 0.56f, 0).Poly(gold, 0.5f, 0.5f, 0.44f, 1, 0.56f, 1)
            .Poly(gold, 0.5f, 0.5f, 0.88f, 0, 1, 0, 1, 0.18f).Poly(gold, 0.5f, 0.5f, 0.12f, 0, 0, 0, 0, 0.18f)
            .Poly(gold, 0.5f, 0.5f, 0.88f, 1, 1, 1, 1, 0.82f).Poly(gold, 0.5f, 0.5f, 0.12f, 1, 0, 1, 0, 0.82f)
            .Disc(0.5f, 0.5f, 0.215f, 0xCE2028).Disc(0.5f, 0.5f, 0.18f, gold);
    }

    static FlagDesign SaintPierre()
    {
        // This and the next two are complete small flags in their own coordinates, placed one
        // above the other at the hoist.
        var basque = Field(0xD52B1E).Saltire(0.15f, 0x009B48).Cross(0.5f, 0.5f, 0.12f, W);
        // The white corner is 5/9 high, so with nine stripes it ends exactly on the edge of the
        // fifth.
        var breton = Alternating(9, K, W).Rect(0, 0, 0.45f, 5 / 9f, W);
        // Two lions of one size, one above the other.
        var norman = Field(0xD52B1E).Figure(0.5f, 0.3f, 0.2f, 0xFCD116, O.Lion).Figure(0.5f, 0.72f, 0.2f, 0xFCD116, O.Lion);
        // The ship is painted after the sea and the waves, so the hull covers them. The three
        // small flags each take a quarter of the width and a third of the height, and fill the
        // hoist without gaps.
        return Field(0x0070C0).Rect(0, 0.74f, 1, 1, 0x0050A0).Add(new S.Waves(0.74f, 1, 3, 3), W)
            .Figure(0.62f, 0.5f, 0.2f, 0xF9D616, O.Hull).Figure(0.6f, 0.45f, 0.25f, 0xF9D616, O.Sail)
            .Canton(0, 0, 0.25f, 1 / 3f, basque).Canton(0, 1 / 3f, 0.25f, 2 / 3f, breton).Canton(0, 2 / 3f, 0.25f, 1, norman);
    }

    /// <summary>
    /// The writing is suggested by strokes, not spelled out: a base line with uprights and loops,
    /// and a sword below it.
    /// </summary>
    static FlagDesign SaudiArabia()
    {
        var d = Field(0x006C35).Rect(0.3f, 0.38f, 0.7f, 0.41f, W);
        // The uprights end at v = 0.41, the lower edge of the base line, so they grow together
        // with it. Their uneven distances keep them from looking like a fence.
        foreach (float u in new[] { 0.34f, 0.4f, 0.47f, 0.55f, 0.6f, 0.66f }) d.Rect(u, 0.24f, u + 0.012f, 0.41f, W);
        // The loops complete the writing. The sword's blade ends in a triangle towards the hoist,
        // and its guard crosses it at u = 0.68, near the fly end.
        return d.Ring(0.44f, 0.34f, 0.02f, 0.035f, W).Ring(0.63f, 0.32f, 0.02f, 0.035f, W, 0, 180)
            .Rect(0.28f, 0.6f, 0.7f, 0.63f, W).Poly(W, 0.28f, 0.6f, 0.28f, 0.63f, 0.24f, 0.63f).Rect(0.68f, 0.56f, 0.695f, 0.67f, W);
    }

    static FlagDesign Slovakia()
    {
        // The red ground of the shield, which also limits the hills.
        var inner = Shield(0.33f, 0.5f, 0.23f);
        // Three overlapping discs make the hills, the middle one highest with its top at v = 0.9 -
        // 0.16 = 0.74. They reach far below the shield, so they can be used only cut with it.
        var hills = new S.Disc(0.33f, 0.9f, 0.16f) | new S.Disc(0.25f, 0.95f, 0.14f) | new S.Disc(0.41f, 0.95f, 0.14f);
        // The white shield of scale 0.25 behind the red one of 0.23 forms the rim. The double
        // cross follows the hills; its foot at v = 0.72 stays just above them, and its lower bar
        // is longer than the upper.
        return H(W, 0x0B4EA2, 0xEE1C25).Figure(0.33f, 0.5f, 0.25f, W, O.Shield).Add(inner, 0xEE1C25).Add(inner & hills, 0x0B4EA2)
            .Band(0.33f, 0.3f, 0.33f, 0.72f, 0.045f, W).Band(0.3f, 0.4f, 0.36f, 0.4f, 0.04f, W).Band(0.28f, 0.52f, 0.38f, 0.52f, 0.04f, W);
    }

    static FlagDesign SouthAfrica()
    {
        // Where the arms of the Y meet, and also the tip of the hoist triangle. Both have to use
        // the same value, or the gold and black edges would not run parallel to the arms.
        const float ju = 0.36f;
        // The triangle between the arms, used to limit the gold and the black.
        var hoist = new S.Polygon(0, 0, ju, 0.5f, 0, 1);
        // The same Y is used at two widths. The wide one gives white edges, gold then replaces the
        // white inside the triangle, and the green Y of 0.2 covers the middle. Black fills the
        // triangle except where the wide Y lies, so gold remains between black and green. Each
        // seam is (1/3 - 0.2) / 2, about 0.067 wide. In another order the green or the gold would
        // be lost.
        return H(0xE03C31, 0x001489).Add(Pall(ju, 1 / 3f), W).Add(hoist, 0xFFB612).Add(Pall(ju, 0.2f), 0x007749).Add(hoist - Pall(ju, 1 / 3f), K);
    }

    static FlagDesign SriLanka()
    {
        const uint gold = 0xFFB700;
        // The gold field is never drawn as a border: it is what the three panels leave free,
        // around the edges and between u = 0.24 and 0.28. The lion and its sword are painted on
        // the last panel in the same gold.
        var d = Field(gold).Rect(0.04f, 0.06f, 0.14f, 0.94f, 0x005F56).Rect(0.14f, 0.06f, 0.24f, 0.94f, 0xFF5B00).Rect(0.28f, 0.06f, 0.96f, 0.94f, 0x8D2029)
            .Figure(0.64f, 0.55f, 0.3f, gold, O.Lion).Band(0.5f, 0.66f, 0.5f, 0.2f, 0.025f, gold).Band(0.47f, 0.6f, 0.53f, 0.6f, 0.02f, gold);
        // One disc near each corner of the large panel stands for a leaf.
        foreach (var (u, v) in new[] { (0.33f, 0.15f), (0.91f, 0.15f), (0.33f, 0.85f), (0.91f, 0.85f) }) d.Disc(u, v, 0.04f, gold);
        return d;
    }

    static FlagDesign Turkmenistan()
    {
        var d = Field(0x00843D).Rect(0.12f, 0, 0.27f, 1, 0xC8102E);
        // Five carpet patterns, each in the middle of a fifth of the height. They stand at u =
        // 0.195, the middle of the red band from 0.12 to 0.27, with a green star on the pale one.
        for (int i = 0; i < 5; i++)
            d.Star(0.195f, (i + 0.5f) / 5, 0.09f, 0xF2E6C2, 8, 0.8f).Star(0.195f, (i + 0.5f) / 5, 0.05f, 0x00843D, 4, 0.6f);
        d.Crescent(0.35f, 0.2f, 0.11f, 0.045f, 0, 0.095f, W);
        // Five stars to the fly side of the crescent. The places are listed one by one, as they
        // follow no regular pattern.
        foreach (var (u, v) in new[] { (0.43f, 0.1f), (0.47f, 0.17f), (0.49f, 0.26f), (0.42f, 0.2f), (0.44f, 0.3f) }) d.Star(u, v, 0.03f, W);
        return d;
    }

    static FlagDesign Tuvalu()
    {
        var d = Field(0x5B97B1).Canton(0, 0, 0.5f, 0.5f, UnionFlag());
        // Nine stars over the fly half, clear of the canton, all upright and of one size.
        foreach (var (u, v) in new[] { (0.56f, 0.86f), (0.63f, 0.62f), (0.69f, 0.78f), (0.73f, 0.46f), (0.8f, 0.62f), (0.84f, 0.3f), (0.9f, 0.46f), (0.93f, 0.14f), (0.9f, 0.78f) })
            d.Star(u, v, 0.055f, 0xFFCE00);
        return d;
    }

    static FlagDesign Uzbekistan()
    {
        var d = HW([10, 1, 10, 1, 10], 0x0099B5, 0xCE1126, W, 0xCE1126, 0x1EB53A).Crescent(0.13f, 0.17f, 0.11f, 0.04f, 0, 0.095f, W);
        // Stars in each row from the top, twelve in all.
        int[] rows = [3, 4, 5];
        // Rows are aligned on the fly side: each starts at u = 0.45 and goes back to the hoist in
        // steps of 0.06, so the longest ends at 0.21. The lowest row is at v = 0.26, which keeps
        // it inside the blue stripe that is 10/32, or 0.3125, of the height.
        for (int row = 0; row < 3; row++)
            for (int j = 0; j < rows[row]; j++) d.Star(0.45f - 0.06f * j, 0.08f + 0.09f * row, 0.025f, W);
        return d;
    }

    static FlagDesign Vanuatu()
    {
        // The junction of the Y and the tip of the black triangle, which have to coincide.
        const float ju = 0.42f;
        // The black Y and the triangle join into one black area that parts red from green. The
        // yellow Y of 0.07 on the black one of 0.2 leaves 0.065 of black on each side. The tusk is
        // a ring from -60 to 240 degrees, which leaves it open at the top, around two crossed
        // leaves.
        return H(0xD21034, 0x009543).Poly(K, 0, 0, ju, 0.5f, 0, 1).Add(Pall(ju, 0.2f), K).Add(Pall(ju, 0.07f), 0xFDCE12)
            .Ring(0.14f, 0.5f, 0.075f, 0.1f, 0xFDCE12, -60, 240).Band(0.11f, 0.56f, 0.17f, 0.44f, 0.02f, 0x009543).Band(0.17f, 0.56f, 0.11f, 0.44f, 0.02f, 0x009543);
    }
}
