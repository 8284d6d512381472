using Ninefold.Host;

namespace Ninefold.Board;

/// <summary>The number pad: number, notes and clear modes, the mode text and the note highlights.</summary>
public class KeyPad : Component
{
    public BoardControl control = null!;
    public KeyControl[] numberKey = [];
    public Label stateMessage = null!;

    /// <summary>Number mode (true) or notes mode: the controller's UI state, which the pad shows.</summary>
    public bool isNumberMode
    {
        get => control.padNumberMode;
        set => control.padNumberMode = value;
    }

    /// <summary>Clear mode, on while the selected cell holds a digit: the controller's UI state too.</summary>
    public bool isClearMode
    {
        get => control.padClearMode;
        set => control.padClearMode = value;
    }

    /// <summary>The small count on each digit key (entry d - 1): how many of digit d the board still needs.</summary>
    public Label[] leftCount = [];

    // Awake is the pad's first showing: its panel starts hidden and is shown when the board is ready.
    protected override void Awake()
    {
        isNumberMode = true;
        UpdateNumberModeMessage();
    }

    public string GetString(string text) => runtime.Localization.Get(text);

    public void ConfigKeypadState(int number)
    {
        if (number != 0)
        {
            isClearMode = true;
            stateMessage.text = GetString("k_clear");
        }
        else
        {
            isClearMode = false;
            UpdateNumberModeMessage();
        }
    }

    public void UpdateNumberModeMessage()
    {
        if (isNumberMode)
        {
            stateMessage.text = GetString("k_number");
            DisableKeysHighLight();
        }
        else
        {
            stateMessage.text = GetString("k_notes");
            control.OnUpdateNoteNumberOnKeypad();
        }
    }

    public void HighLightKey(int index, bool state) => numberKey[index].HighLight(state);

    public void DisableKeysHighLight()
    {
        foreach (var key in numberKey) key.HighLight(false);
    }

    /// <summary>
    /// Shows on each digit key how many of its digit are still missing, and dims a key whose digit
    /// is placed nine times; none hides the counts. A dimmed key still places its digit.
    /// </summary>
    public void ShowDigitsLeft(int[]? left)
    {
        for (var i = 0; i < numberKey.Length; i++)
        {
            var count = left?[i] ?? -1;
            leftCount[i].text = count > 0 ? count.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
            numberKey[i].ShowDimmed(count == 0);
        }
    }

    public void OnClickNumberButton(KeyControl key) => control.OnClickKeypadNumber(key.index);

    /// <summary>Space and N: digits and notes change places; unlike the mode key, never a clear.</summary>
    public void OnSwitchMode(KeyControl key)
    {
        isNumberMode = !isNumberMode;
        if (!isClearMode) UpdateNumberModeMessage();
    }

    public void OnClickMultiButton(KeyControl key)
    {
        if (isClearMode) control.OnClickClearNumber();
        else
        {
            isNumberMode = !isNumberMode;
            UpdateNumberModeMessage();
        }
    }
}
