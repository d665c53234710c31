using Platform;

namespace Quizz;

/// <summary>One option of the marker video quiz: whether it is chosen, and its caption and picture for either state.</summary>
public sealed class MyToggle
{
    public bool isOn;

    public ImageWidget? img;

    public TextWidget? label;

    public Colour labelOn = Colour.White;

    public Colour labelOff = Colour.Black;

    public Picture? imgOn;

    public Picture? imgOff;

    /// <summary>Flips the option and shows its new state.</summary>
    public void Toggle() => Set(!isOn);

    /// <summary>Puts the option in a state, caption colour and picture included.</summary>
    public void Set(bool on)
    {
        isOn = on;
        if (label is not null)
        {
            label.Colour = on ? labelOn : labelOff;
        }
        if (img is not null)
        {
            img.Picture = on ? imgOn : imgOff;
        }
    }
}
