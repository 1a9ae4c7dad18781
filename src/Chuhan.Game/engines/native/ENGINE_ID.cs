namespace Chuhan.Game.Engines.Native;

/// <summary>Engines hosted by the engine library, by the number the library knows them by.</summary>
public enum ENGINE_ID
{
    E_NONE = 0,
    E_CHALLENGER = 1,
    E_CLASSIC = 2,
    E_NEURAL = 3,
    E_NEURAL_NO_NNUE = 4,
}
