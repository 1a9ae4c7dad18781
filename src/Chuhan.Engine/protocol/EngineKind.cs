namespace Chuhan.Engine.Protocol;

/// <summary>The engines the library hosts, by the ids the app starts them with.</summary>
public enum EngineKind
{
    E_NONE = 0,
    /// <summary>Weakened by its skill level; the beginner and amateur opponent.</summary>
    E_CHALLENGER = 1,
    /// <summary>Full search; its randomness option varies the choice among near-equal moves.</summary>
    E_CLASSIC = 2,
    /// <summary>Plays with the evaluation file named by EvalFile once "Use NNUE" is switched on.</summary>
    E_NEURAL = 3,
    /// <summary>The same engine with the built-in evaluation.</summary>
    E_NEURAL_NO_NNUE = 4,
}
