/*
 * Holds the same eight hints in English and Russian as two parallel arrays, so that one index
 * means the same hint in either language.
 */
namespace Korvastad.Flow;

/// <summary>The start menu's advice lines, one of which is shown at a time.</summary>
internal static class Advices
{
    /// <summary>
    /// Add, remove or move a line here and in Russian together: index 2 is the engine upgrade hint
    /// in both. The key letters T, G and C are plain text, so they do not follow a changed key.
    /// </summary>
    public static readonly string[] English =
    [
        "Coins lie about the city: walk or drive through them to pick them up.",
        "Lost your car? Press the find-car button (T) and it comes to you.",
        "Buy engine upgrades in the garage (G) to drive faster.",
        "Gold parts can be exchanged for money in the garage shop.",
        "A house you own pays money every few seconds, even while you drive.",
        "Rare parts hide in the city's corners: they unlock new wheels and spoilers.",
        "Press C while driving to switch the camera view.",
        "Traffic stops for you, but not always in time: watch the crossings.",
    ];

    /// <summary>
    /// Must keep the length and order of English, or an index valid there could miss or name
    /// another hint here.
    /// </summary>
    public static readonly string[] Russian =
    [
        "Монеты лежат по всему городу: пройдите или проедьте через них, чтобы собрать.",
        "Потеряли машину? Нажмите кнопку поиска машины (T), и она приедет к вам.",
        "Покупайте улучшения двигателя в гараже (G), чтобы ездить быстрее.",
        "Золотые детали можно обменять на деньги в магазине гаража.",
        "Купленный дом приносит деньги каждые несколько секунд, даже пока вы едете.",
        "Редкие детали спрятаны в уголках города: они открывают новые колёса и спойлеры.",
        "Нажмите C за рулём, чтобы сменить вид камеры.",
        "Машины останавливаются перед вами, но не всегда вовремя: осторожнее на переходах.",
    ];
}
