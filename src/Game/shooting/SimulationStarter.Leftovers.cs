using System.Globalization;
using Engine.Routines;
using Game.frontend;

namespace Game.shooting;

// Two set-up sequences that nothing starts any more, and the number dialog the first one uses.
public partial class SimulationStarter
{
    /// <summary>The state <see cref="SimulationSettings"/> waits on; nothing but that sequence touches it.</summary>
    public int current_state;

    /// <summary>
    /// Asks for a number between <see cref="From"/> and <see cref="To"/> (both accepted) in the text
    /// dialog, asking again until the typed text is a number in range.
    /// </summary>
    public sealed class NumberRangeDialog
    {
        /// <summary>The lowest number accepted.</summary>
        public float From;

        /// <summary>The highest number accepted.</summary>
        public float To;

        /// <summary>Whether an accepted number was typed.</summary>
        public bool Finished;

        /// <summary>The last number typed, accepted or not.</summary>
        public float Value;

        /// <summary>Opens the dialog for a number from <paramref name="from"/> to <paramref name="to"/>.</summary>
        public NumberRangeDialog(float from, float to)
        {
            From = from;
            To = to;
            DialogScript.CreateNamingDialog(tryrename, DialogTextType.NameChange);
        }

        /// <summary>Takes the typed text: accepts a number in range, otherwise opens the dialog again.</summary>
        public void tryrename(string newname)
        {
            // Read the same way on every system locale: "5.5" must not turn into 55 where the comma is the decimal mark.
            if (float.TryParse(newname, NumberStyles.Float, CultureInfo.InvariantCulture, out float typed))
            {
                Value = typed;
                if (Approximately(typed, From) || Approximately(typed, To) || typed > From && typed < To)
                {
                    Finished = true;
                    return;
                }
            }
            Finished = false;
            DialogScript.CreateNamingDialog(tryrename, DialogTextType.NameChange);
        }

        static bool Approximately(float a, float b) =>
            MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
    }

    /// <summary>Asks for a number from 0 to 10 and logs it once one is accepted.</summary>
    public IEnumerator<Wait> Testx()
    {
        var dialog = new NumberRangeDialog(0f, 10f);
        while (!dialog.Finished)
            yield return Wait.NextFrame;
        Log.Info(dialog.Value.ToString(CultureInfo.InvariantCulture) + " is the numberer");
    }

    /// <summary>Selects the simulation rules in an 8 m/s cross wind, then waits for <see cref="current_state"/> to leave 0 before starting.</summary>
    public IEnumerator<Wait> SimulationSettings()
    {
        current_state = 0;
        if (GameModeAndGear.Instance is not { } game)
            yield break;
        game.SetGameMode(GameType.Simulation);
        game.SetWind(new Vector3(8f, 0f, 0f));
        while (current_state == 0)
            yield return Wait.NextFrame;
        game.StartTutorial();
    }
}
