/*
 * Two parallel arrays hold the same tutorial pages in English and Turkish: entry i of one is the
 * translation of entry i of the other. A page added, removed or moved in one needs the same change
 * at the same index in the other.
 */
namespace Paintrail.Content;

/// <summary>The tutorial's page texts, one a page, in the order of its pictures.</summary>
public static class TutorialPages
{
    /// <summary>
    /// The keys and the 50 are quoted as plain text, so a changed control or goal has to be edited
    /// here by hand.
    /// </summary>
    public static readonly string[] English =
    {
        "Move with the joystick at the bottom left, the arrow keys or a gamepad's stick.",
        "Hold the draw button (Space, or the gamepad's A) in the green field: a trail follows you.",
        "Come back to where the trail began: the loop is painted and what it closes is filled.",
        "Paint until the meter reads 50, then walk through the open gate onto the end target.",
        "Enemies hurt you and chase a trail. Paint under them, or fire with F, the star button.",
        "Pick up gold, diamonds and keys: keys open chests, the rest buys new painters.",
    };

    /// <summary>
    /// Here, too, readonly guards only the array reference; entries can still be overwritten.
    /// </summary>
    public static readonly string[] Turkish =
    {
        "Sol alttaki joystick, ok tuşları ya da oyun kolunun çubuğuyla hareket et.",
        "Yeşil alanda çizim düğmesini (Boşluk ya da oyun kolunun A düğmesi) basılı tut: arkanda bir iz kalır.",
        "İzin başladığı yere geri dön: döngü boyanır, içinde kalan alan doldurulur.",
        "Gösterge 50 olana kadar boya, sonra açılan kapıdan geçip bitiş noktasına yürü.",
        "Düşmanlar can yakar ve izi kovalar. Altlarını boya ya da F ile, yıldız düğmesiyle ateş et.",
        "Altın, elmas ve anahtar topla: anahtarlar sandıkları açar, gerisi yeni karakterler alır.",
    };
}
