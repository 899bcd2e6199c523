/*
 * Fills its object with copies of the template, side by side, one per usable name in the
 * comma-separated setting. Each copy is named after its box, and ZBox.Bt later reads that name to
 * select the box.
 */
using System.Numerics;
using Zunda.Toolkit;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Devices;

/// <summary>Makes one alarm-box entry per box named in the settings; names that are no valid keys get no entry.</summary>
public sealed class ZBoxEntries : AppComponent
{
    public ScreenObject? template;

    protected override void Create()
    {
        if (template == null) return;
        var names = App.Settings.AlarmBoxes.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Positions are centres: in a 400 wide parent, 100 wide entries stand at -150, then -34.
        float x = -Object.Size.X / 2 + template.Size.X / 2;
        foreach (var name in names)
        {
            if (DeviceList.DeviceNameProblem(name) is { } problem)
            {
                Log.Info($"Alarm box \"{name}\" left out: {problem}");
                continue;
            }
            var entry = template.Copy(Object);
            entry.Name = name;
            entry.Position = new Vector2(x, template.Position.Y);
            if (entry.FindChild("Text")?.Get<TextLabel>() is { } caption) caption.Text = name;
            entry.Show();
            // Reached only for entries made, so a skipped name leaves no gap.
            x += template.Size.X + 16;
        }
    }
}
