using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>The race HUD: score, results, resurrection offer and tutorial.</summary>
public sealed class UIScript : Component
{
    public PlayerMovement? player;
    public int tutorialUIPhase = -1;
    public float currentScore;
    public float scoreMultiplierValue = 1f;
    public Label? scoreMultiplier;
    public Label? coin;
    public GameObject? flashPanel;
    public Label? resultScore;
    public Label? resultCoins;
    public GameObject? doubleCoinsButton;
    public GlitchEffect? glitchEffect;

    public void SetRaceUI() { }
    public void UpdateFramerateSettings() { }
    public void SetTutorialUI(int phase) { tutorialUIPhase = phase; }
    public void SetDeathUI() { }
    public void SetRessurectUI() { }
    public void SetResultsUI() { }
    public void UpdateScoreData() { }
    public void UpdateShiftUI() { }
}
