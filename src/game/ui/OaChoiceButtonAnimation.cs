using System.Collections;
using Vorn.UI;

/// <summary>The move of a choice button: the same as <see cref="OaMove"/>, active phase included.</summary>
public class OaChoiceButtonAnimation : OaMove
{
    public override IEnumerator Active() => base.Active();
}
