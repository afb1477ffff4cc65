using System.Numerics;
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.UI;

namespace Chess.Game.Globe;

/// <summary>
/// The board of every city: twenty tiles in four rows of five, the open ones lit and gold-edged, the others dim,
/// each with its city's name, what opens it and its state; under them the volunteer translation's tile, the note on
/// which matches count, and the way back (button 999).
/// </summary>
public sealed class csAchieve : csMobileHelper
{
    public const int ButtonBack = 999;

    /// <summary>The parent of the tiles.</summary>
    public Transform? UIRoot;

    /// <summary>What the way back does: the scene history's return (handed in by whoever builds the screen).</summary>
    public Action? OnReturn;

    /// <summary>Where tile i × 5 + j (row i, column j) stands.</summary>
    public static Vector3 TilePosition(int i, int j) => new(3.193664f * j - 6.495421f, -2.083505f * i + 3.267642f, 0);

    protected override void Start()
    {
        base.Start();
        if (UIRoot == null) return;
        var texts = AchievementTexts.Load();
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 5; j++)
                csCity.Create(i * 5 + j, TilePosition(i, j), texts).transform.SetParent(UIRoot, true);
    }

    public override void OnClick(csButton button)
    {
        if (button.buttonID == ButtonBack) OnReturn?.Invoke();
    }
}

/// <summary>The board's tile templates and the screen that shows the board (<see cref="Build"/>).</summary>
public static class AchieveScene
{
    public const float TileWidth = 3.08f, TileHeight = 1.96f;
    public const string TitleName = "Title";

    /// <summary>Half the height the screen shows, in world units: the board fills the screen's width.</summary>
    public const float ViewHalfHeight = 6.3f;
    /// <summary>The row under the board: the translation's tile under the first column, the note, the way back under the last column.</summary>
    static readonly Vector3 BabelAt = new(-6.495421f, -5.12f, 0), NoteAt = new(-0.108093f, -4.72f, 0), BackAt = new(6.279f, -5.12f, 0);
    const float BabelScale = 0.82f;

    public static void RegisterTemplates()
    {
        Templates.Register(csCity.OpenTile, () => Tile(true));
        Templates.Register(csCity.EmptyTile, () => Tile(false));
    }

    /// <summary>
    /// A tile: a card (gold-edged when open), the city's star (gold and glowing when open, grey otherwise), the name,
    /// the condition in up to two lines, and the state word at the top right.
    /// </summary>
    static GameObject Tile(bool open)
    {
        var root = new GameObject(open ? "city" : "city_empty") { layer = UiCameras.LayerStaticUI };
        root.AddComponent<csCity>();
        UiArt.Panel(root.transform, "Card", open ? UiArt.Style.Banner : UiArt.Style.Line, TileWidth, TileHeight);

        var star = new GameObject("Star") { layer = root.layer };
        star.transform.SetParent(root.transform, false);
        star.transform.localPosition = new Vector3(-1.12f, 0.4f, -0.04f);
        star.transform.localRotation = Quaternion.Euler(-90, 0, 0);
        star.AddComponent<MeshFilter>().sharedMesh = GlobeResources.FlatStar(0.3f, 0.13f);
        var gold = UiArt.Theme(UiTheme.Accent);
        star.AddComponent<MeshRenderer>().sharedMaterial = UiArt.Flat(open ? gold : new Color(0.33f, 0.36f, 0.42f), "tile-star");
        if (open)
        {
            var glow = UiArt.Quad(root.transform, "Glow", 1.3f, 1.3f,
                new Material(Shader.ParticlesAdditive) { name = "tile-glow", mainTexture = Resources.Load<Texture2D>(GlobeResources.StarSpritePath), color = new Color(1, 0.75f, 0.35f, 0.55f), renderQueue = UiArt.Queue });
            glow.transform.localPosition = new Vector3(-1.12f, 0.4f, -0.02f);
        }

        var name = UiArt.Text(root.transform, AchievementTexts.NameHolder, UiTheme.LabelSize, TextAnchor.MiddleLeft,
            UiArt.Theme(open ? UiTheme.Text : UiTheme.TextDim));
        name.transform.localPosition = new Vector3(-0.72f, 0.4f, -0.05f);
        (name.fLimitBoxWidth, name.fLimitBoxHeight) = (2.1f / csQfText.fontScale, 150);
        var condition = UiArt.Text(root.transform, AchievementTexts.ConditionHolder, UiTheme.CaptionSize, TextAnchor.UpperLeft,
            UiArt.Theme(open ? UiTheme.Text : UiTheme.TextDim));
        condition.transform.localPosition = new Vector3(-1.38f, -0.02f, -0.05f);
        (condition.fLimitBoxWidth, condition.fLimitBoxHeight) = (2.76f / csQfText.fontScale, 240);
        var state = UiArt.Text(root.transform, AchievementTexts.StateHolder, UiTheme.CaptionSize, TextAnchor.UpperRight,
            UiArt.Theme(open ? UiTheme.Accent : UiTheme.TextDim));
        state.transform.localPosition = new Vector3(1.4f, 0.84f, -0.05f);
        return root;
    }

    /// <summary>
    /// The board screen: the title with the count of achievements open, the twenty city tiles, the translation's
    /// tile, the note and the way back, which calls <paramref name="onReturn"/>.
    /// </summary>
    public static csAchieve Build(Action onReturn)
    {
        UiTemplates.Register();
        GlobeResources.Register();
        RegisterTemplates();
        GalleryScene.Stage().orthographicSize = ViewHalfHeight;

        var go = new GameObject("_Achieve") { layer = UiCameras.LayerStaticUI };
        var board = go.AddComponent<csAchieve>();
        board.OnReturn = onReturn;
        var tiles = new GameObject("UIRoot") { layer = go.layer };
        tiles.transform.SetParent(go.transform, false);
        board.UIRoot = tiles.transform;

        var texts = AchievementTexts.Load();
        int open = Enumerable.Range(0, csCity.Count).Count(csAchievement.IsCityOpened) + (csAchievement.IsOpened(csAchievement.Type.Babel) ? 1 : 0);
        var title = UiArt.Text(go.transform, TitleName, UiTheme.TitleSize, TextAnchor.MiddleCenter, UiArt.Theme(UiTheme.Accent));
        title.transform.localPosition = new Vector3(-0.108093f, 5.3f, 0);
        title.strText = $"{texts.Title}  {open} / {csAchievement.Count}";

        bool babel = csAchievement.IsOpened(csAchievement.Type.Babel);
        var translation = EngineObject.Instantiate(Resources.Load<GameObject>(babel ? csCity.OpenTile : csCity.EmptyTile)!, BabelAt, Quaternion.Identity);
        translation.transform.SetParent(go.transform, true);
        translation.transform.localScale = new Vector3(BabelScale, BabelScale, 1);
        translation.name = "Babel";
        translation.GetComponent<csCity>()!.nType = (int)csAchievement.Type.Babel;
        texts.Fill(translation, csAchievement.Type.Babel, babel);

        var note = UiArt.Text(go.transform, "Note", UiTheme.CaptionSize, TextAnchor.UpperCenter, UiArt.Theme(UiTheme.TextDim));
        note.transform.localPosition = NoteAt;
        note.wrapWidth = 8.4f / csQfText.fontScale;
        note.strText = texts.Note;

        var back = csButton.Create(csAchieve.ButtonBack, csText.get(csText.Type.DLG_EXIT), board, BackAt, null);
        back.transform.SetParent(go.transform, true);
        back.transform.localScale = new Vector3(1.3f, 1.3f, 1.3f);
        return board;
    }
}
