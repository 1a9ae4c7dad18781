using System.Globalization;
using Chuhan.Game.Engines;
using Chuhan.Game.Framework;
using Chuhan.Game.Play;
using Chuhan.Game.Services;
using Chuhan.Game.Storage;

namespace Chuhan.Game.UI;

/// <summary>Wins, draws and losses at the stored single-player level.</summary>
public class DialogInfoSinglePlayer : DialogManager
{
    public TextNode? textTitle;
    public TextNode? textWin;
    public TextNode? textLose;
    public TextNode? textDraw;

    /// <summary>One statistics row per level; the stored level's row stands out.</summary>
    public readonly List<StatiticsLevel> levelRows = [];

    public static readonly RgbaColor CURRENT_ROW_COLOR = new(170, 60, 40);

    public DialogInfoSinglePlayer(GameRuntime runtime, Node contents, Node? bgTrans = null, MyAudioManager? audio = null)
        : base(runtime, contents, bgTrans, audio)
    {
    }

    public void _ShowDialogInfo()
    {
        _ShowDialog();
        int level = GameData.GetSinglePlayerLevel();
        textTitle?.SetKey(LevelUtils._GetLevelName(LevelUtils._GetLevel(level)));
        textWin?.SetLiteral(GameData.GetStatiticsWin(level).ToString(CultureInfo.InvariantCulture));
        textDraw?.SetLiteral(GameData.GetStatiticsDraw(level).ToString(CultureInfo.InvariantCulture));
        textLose?.SetLiteral(GameData.GetStatiticsLose(level).ToString(CultureInfo.InvariantCulture));
        // The rows fill themselves as they come into view.
        foreach (StatiticsLevel row in levelRows)
            row.Tint(row.cLevel == LevelUtils._GetLevel(level) ? CURRENT_ROW_COLOR : DialogViews.InkColor);
    }
}

/// <summary>The computer's think time at the top level, in whole seconds, for the next game.</summary>
public class DialogTimeThink : DialogManager
{
    public const int MAX_SECONDS = 20;
    public const int MIN_SECONDS = 1;

    public TextNode? textTimeResult;
    public Action? callbackOK;
    private float slider;

    public DialogTimeThink(GameRuntime runtime, Node contents, Node? bgTrans = null, MyAudioManager? audio = null)
        : base(runtime, contents, bgTrans, audio)
    {
    }

    /// <summary>The slider's value (seconds, not yet rounded).</summary>
    public float Slider => slider;

    public void _ShowDialogTimeThink(Action? _callbackOK)
    {
        _ShowDialog();
        callbackOK = _callbackOK;
        _OnSliderChange(Math.Min(GameData.GetTimeThinkInvisible(), MAX_SECONDS));
    }

    /// <summary>Whole seconds shown and stored: the slider rounded, halves to the even neighbour.</summary>
    public int Rounded => (int)Math.Round(slider, MidpointRounding.ToEven);

    public void _OnSliderChange(float value)
    {
        slider = Math.Clamp(value, MIN_SECONDS, MAX_SECONDS);
        textTimeResult?.SetLiteral(string.Format(CultureInfo.InvariantCulture, "{0} s", Rounded));
    }

    public void _ResetDefault() => _OnSliderChange(GameData.DEFAULT_INVISIBLE_TIME);

    public void _SaveTimeThink() => GameData.SetTimeThinkInvisible(Rounded);

    /// <summary>Stores the choice, then runs the action (which starts a new game with it).</summary>
    public void _OnButtonOKClick()
    {
        _SaveTimeThink();
        _HideDialog();
        callbackOK?.Invoke();
    }
}

/// <summary>The ring on the hint button while a hint is being computed: a 3.33 s cycle until it ends.</summary>
public sealed class HintLoading : AbsComponent
{
    private readonly ShapeNode? _LoadingBar;
    public float currentAmount;
    public int timeThink = 100;
    public float speed = 30;
    public bool isStartLoadingHint;

    public HintLoading(GameRuntime runtime, ShapeNode? loadingBar) : base(runtime)
    {
        _LoadingBar = loadingBar;
    }

    public float Fill => _LoadingBar?.FillAmount ?? (timeThink <= 0 ? 0 : currentAmount / timeThink);

    protected override void OnEnable()
    {
        base.OnEnable();
        Subscribe(ServiceShareData.MessagesID.MSG_START_HINT, _ =>
        {
            currentAmount = 0;
            timeThink = 100;
            speed = 30;
            isStartLoadingHint = true;
        });
        Subscribe(ServiceShareData.MessagesID.MSG_FINISH_HINT, _ =>
        {
            isStartLoadingHint = false;
            currentAmount = 0;
            if (_LoadingBar != null) _LoadingBar.FillAmount = 0;
        });
    }

    protected internal override void FixedUpdate(float fixedDeltaTime)
    {
        if (!isStartLoadingHint) return;
        if (currentAmount >= timeThink) currentAmount = 0;
        if (currentAmount < timeThink) currentAmount += speed * fixedDeltaTime;
        if (_LoadingBar != null) _LoadingBar.FillAmount = Math.Clamp(currentAmount / timeThink, 0f, 1f);
    }
}

/// <summary>One level's statistics row: games, wins, losses and draws.</summary>
public sealed class StatiticsLevel : AbsComponent
{
    public readonly LEVEL cLevel;
    private readonly TextNode? text;
    private readonly TextNode?[] listText;

    public StatiticsLevel(GameRuntime runtime, LEVEL level, TextNode? text, params TextNode?[] listText) : base(runtime)
    {
        cLevel = level;
        this.text = text;
        this.listText = listText;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _UpdateState();
    }

    /// <summary>The four counts in their order: games, wins, losses, draws.</summary>
    public static int[] Counts(LEVEL level)
    {
        int l = (int)level;
        // The stored total is written by no game, so the row adds the three counts up itself.
        return [SinglePlayerResults.Played(level), GameData.GetStatiticsWin(l), GameData.GetStatiticsLose(l), GameData.GetStatiticsDraw(l)];
    }

    public void Tint(RgbaColor color)
    {
        if (text != null) text.Color = color;
        foreach (TextNode? t in listText)
            if (t != null) t.Color = color;
    }

    public void _UpdateState()
    {
        text?.SetKey(LevelUtils._GetLevelName(cLevel));
        int[] counts = Counts(cLevel);
        for (int i = 0; i < listText.Length && i < counts.Length; i++)
            listText[i]?.SetLiteral(counts[i].ToString(CultureInfo.InvariantCulture));
    }
}
