/*
 * Fixed wording and badge colours for the tutorial cards, kept apart from the code that draws
 * them. TutorialLayout.Build walks the array once and turns each entry into a hidden or shown
 * slide box, so a change here shows only when the screen is built again.
 */
using Zunda.Toolkit.Drawing;

namespace Zunda.App;

/// <summary>The tutorial's nine slides: a sign, a title and a short text each.</summary>
internal static class TutorialSlides
{
    /// <summary>
    /// Sign is drawn at size 64 in a 120-wide disc filled with Color, so it has to stay very short;
    /// Title gets one line, shrunk and then cut if too long.
    /// </summary>
    public sealed record SlideText(string Sign, Rgba Color, string Title, string Text);

    /// <summary>
    /// Declared before All because static initializers run in textual order; below it, the entries
    /// would copy unset colours.
    /// </summary>
    private static readonly Rgba Orange = new(242, 107, 58), Red = new(222, 52, 64), Green = new(38, 176, 122),
        Blue = new(44, 112, 222), Amber = new(255, 179, 0), Violet = new(124, 92, 214), Teal = new(0, 150, 160);

    /// <summary>
    /// Slide n reads entry n - 1, so slide 9 is All[8]; fewer entries than Tutorial.Slides would
    /// throw while building. The last text names the Terminar button, shown only on slide 9.
    /// </summary>
    public static readonly SlideText[] All =
    [
        new("Z", Orange, "Bienvenido a Zunda",
            "Zunda une a tu comunidad para cuidarse: avisos de lo que pasa cerca, tus contactos de emergencia y tus equipos de casa en un solo lugar."),
        new("+", Teal, "El mapa",
            "Arrastra el mapa para moverte y usa + y - para acercarte o alejarte. El botón de la diana te regresa a tu posición."),
        new("!", Red, "Alertas",
            "Mantén presionado ALERTA para una alerta rápida en el centro del mapa. Tócalo para escribir una alerta con título y descripción."),
        new("O", Amber, "Tu radio",
            "Elige en la cabecera hasta qué distancia quieres ver alertas. Solo verás y recibirás las que caen dentro de tu radio."),
        new("@", Green, "Contactos de emergencia",
            "Guarda hasta cuatro contactos en Contactos. Reciben un correo cuando los agregas y cada vez que levantas una alerta."),
        new("D", Blue, "Dispositivos",
            "Vincula tu sensor de movimiento, botón de pánico, cámara o centinela en Dispositivos y míralos desde el mapa."),
        new("C", Violet, "Comunidad",
            "En Comunidad ves las publicaciones de tus vecinos y cada alerta tiene su foro para comentar lo que pasó."),
        new("M", Teal, "Chat",
            "Escribe a otro usuario de Zunda desde Chat. Le llega un aviso con cada mensaje que le mandas."),
        new("R", Orange, "Rutas",
            "Graba tus recorridos en Rutas y compártelos con quien quieras. Pulsa Terminar para empezar a usar Zunda."),
    ];
}
