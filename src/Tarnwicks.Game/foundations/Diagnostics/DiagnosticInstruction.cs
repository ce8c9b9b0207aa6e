namespace Tarnwicks.Diagnostics;

/// <summary>The immediate-mode drawing a diagnostics section needs: a label and a button that reports a press.</summary>
public interface IDiagnosticCanvas
{
    void Label(string text);

    /// <summary>Draws a button; true when it was pressed this frame.</summary>
    bool Button(string caption);
}

/// <summary>One element of a diagnostics section.</summary>
public abstract class DiagnosticComponent
{
    public abstract void Render(IDiagnosticCanvas canvas);
}

/// <summary>A button that runs a test action when pressed.</summary>
public class DiagnosticButton : DiagnosticComponent
{
    public DiagnosticButton() { }

    public DiagnosticButton(string caption, Action? callBack)
    {
        Caption = caption;
        CallBack = callBack;
    }

    public string Caption = string.Empty;
    public Action? CallBack;

    public override void Render(IDiagnosticCanvas canvas)
    {
        if (canvas.Button(Caption ?? string.Empty)) CallBack?.Invoke();
    }
}

/// <summary>A manager's section of the diagnostics window: a header over a column of components, placed by
/// <see cref="Order"/>.</summary>
public class DiagnosticInstruction
{
    public int Order;
    public string Header = string.Empty;
    public List<DiagnosticComponent>? Components;

    public DiagnosticInstruction AddComponent(DiagnosticComponent? component)
    {
        if (component is null) return this;
        (Components ??= new List<DiagnosticComponent>()).Add(component);
        return this;
    }

    public virtual void Render(IDiagnosticCanvas canvas)
    {
        canvas.Label(Header ?? string.Empty);
        if (Components is null) return;
        foreach (var component in Components) component.Render(canvas);
    }

    /// <summary>The sections in display order: ascending <see cref="Order"/>, equal orders kept in the given order,
    /// absent sections left out.</summary>
    public static List<DiagnosticInstruction> InDisplayOrder(IEnumerable<DiagnosticInstruction?> sections)
    {
        var list = new List<DiagnosticInstruction>();
        foreach (var s in sections)
            if (s is not null) list.Add(s);
        // OrderBy is stable, which keeps the managers' own order among equal keys.
        return list.OrderBy(static s => s.Order).ToList();
    }
}
