namespace Tavik;

/// <summary>Lets a dialog routine hand a yes-or-no answer back to the routine that started it.</summary>
public class Result_YesNo
{
    public bool yes;
}
