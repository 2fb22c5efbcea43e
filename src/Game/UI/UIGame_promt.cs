namespace Korvastad.UI;

/// <summary>
/// The prompt request that any part of the game may raise: which prompt to show, and whether it takes
/// the place of one already showing. The prompt panel that serves the request reads these values.
/// </summary>
public static class UIGame_promt
{
    public static bool prompt_active;
    public static bool prompt_stopactive;
    public static int prompt_nomber;
}
