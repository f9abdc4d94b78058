namespace Game.frontend;

// The text tables of the dialog service: every message and caption in English and Spanish.
// Texts are looked up on every call, so a change of the stored language shows in the next dialog.
public sealed partial class DialogScript
{
    /// <summary>What a message code outside the tables reads as (also the real text of a few rows).</summary>
    public const string EmptyTextBlock = "Empty text block";

    /// <summary>The message text of <paramref name="type"/> in the stored language.</summary>
    public static string DialogText(DialogTextType type) =>
        GraphicsConfig.GetLang() == SystemLanguage.Spanish ? SpanishDialog(type) : EnglishDialog(type);

    /// <summary>The caption text of <paramref name="type"/> in the stored language.</summary>
    public static string OptionsText(OptionText type) =>
        GraphicsConfig.GetLang() == SystemLanguage.Spanish ? SpanishOptions(type) : EnglishOptions(type);

    /// <summary>The captions in English and Spanish: row i is caption code i (<see cref="OptionText"/>).</summary>
    static readonly (string English, string Spanish)[] Captions =
    [
        ("Accept", "Aceptar"),
        ("Cancel", "Cancelar"),
        ("Drop", "Caída"),
        ("Speed", "Velocidad"),
        ("Time", "Tiempo"),
        ("Drift", "Desviación"),
        ("Gear Stats", "Estadísticas"),
        ("Rate", "Puntúa"),
        ("Exit", "Salir"),
        ("Energy", "Energía"),
        ("m", "metros"),
        ("m/s", "m/s"),
        ("seconds", "segundos"),
        ("joules", "joules"),
        ("distance (meters)", "distancia (metros)"),
        ("Rate Later", "Más Tarde"),
        ("Later", "Más Tarde"),
        ("distance (yards)", "distancia (yardas)"),
        ("yd", "yd"),
        ("f/s", "ft/s"),
        ("ft-lbf", "ft-lbf"),
        ("in", "in"),
        ("1", "1"),
        ("2", "2"),
        ("3", "3"),
        ("4", "4"),
        ("5", "5"),
        ("Español", "Español"),
        ("English", "English"),
        ("Metric (MIL)", "Métrico (MIL)"),
        ("Imperial (MOA)", "Imperial (MOA)"),
    ];

    /// <summary>The English caption of a caption code; codes outside the table read as "".</summary>
    public static string EnglishOptions(OptionText type) => (uint)type < (uint)Captions.Length ? Captions[(int)type].English : "";

    /// <summary>The Spanish caption of a caption code; codes outside the table read as "".</summary>
    public static string SpanishOptions(OptionText type) => (uint)type < (uint)Captions.Length ? Captions[(int)type].Spanish : "";

    /// <summary>The English text of a message code; codes outside the table read as "Empty text block".</summary>
    public static string EnglishDialog(DialogTextType type) => (uint)type switch
    {
        0 => "Not enough money.",
        1 => EmptyTextBlock,
        2 => "Transaction completed.",
        3 => "You have already unlocked this item.",
        4 => "Select the weapon.",
        5 => "Select the ammunition.",
        6 => "Select a Graph.",
        7 => "Select compatible calibers.",
        8 => "Bigger calibers travel farther: they weigh more, carry more energy, have higher ballistic coefficients and penetrate more armor.\n" +
             "The calibers rise in power from Average (like a .223) through Standard (like a .308) and Magnum (like a .300 Win Mag) to Ultra Magnum (like a .50 BMG).\n" +
             "Subsonic rounds are slower but much quieter.",
        9 => "The action mechanism of the weapon. Bolt-action rifles are slower to cycle but generally cheaper and more accurate. Semi-automatic rifles cycle faster but tend to be less accurate.",
        10 => "Some scopes are more accurate than others, and some have variable zoom levels. Be careful to match the right scope to the right rifle, considering both accuracy and the planned shooting distance.",
        11 => "Longer barrels weigh more and may be slightly less accurate, but they give the bullet more energy. The material and profile of the barrel change its weight and accuracy.\n" +
              "Above all, the twist must suit your ammunition: heavier bullets need a faster spin to stay stable.",
        12 => "The total weight of the gun. A heavier gun is less handy but reduces felt recoil, while a lighter gun is easier to carry but harder to control when firing.",
        13 => "The overall accuracy of the gun, influenced by its design choices. Aside from the scope, this is often the most important factor when building a rifle for long-range shooting.",
        14 => "The core material of the bullet. Denser cores (lead, tungsten, uranium) give higher ballistic coefficients and keep their speed and energy. " +
              "Harder cores penetrate armor better. Lighter cores (copper) are faster but lose their energy sooner.",
        15 => "The weight of the projectile, usually measured in grains or grams, affects speed and energy. Heavier bullets, if not slowed by poor aerodynamics, tend to maintain their speed better over distance.",
        16 => "The design of the bullet:\n" +
              "Hollow points do more harm to unarmored targets.\n" +
              "Very-low-drag bullets keep their speed and energy the longest.\n" +
              "Monolithic bullets are made of one solid material.\n" +
              "Full metal jackets are the common, cheap kind.\n" +
              "Soft points are made for hunting and can behave like hollow points.",
        17 => "The expected muzzle velocity of this bullet when fired from a standard-length barrel.",
        18 => "Higher ballistic coefficients mean the bullet keeps its speed and energy better during flight. To reach the farthest targets, choose bullets with the highest ballistic coefficient.",
        19 => "Welcome to the gun shop. These weapons are inspired by real firearms. Build yours by choosing its caliber, barrel length, action, weight and sights: each choice shapes how it performs.\n" +
              "Remember that the weapon must match the ammunition you intend to fire.",
        20 => "Welcome to the ammunition shop. Build custom rounds inspired by real cartridges by choosing their material, design and caliber: each choice shapes how they perform.\n" +
              "Remember that the ammunition must suit your rifle.",
        21 => "This is your inventory. Use the filters to choose weapons and ammunition, compare them and combine them into a loadout.\n" +
              "The graphs of velocity, drop, energy and other values show how a pairing performs.",
        22 => "This is an utility graph. You can check values by touching the graph.",
        23 => "The Miller Stability Factor of a generic FMJ bullet fired from this gun. Under 1 the bullet is unstable; over 1.5 it is stable. " +
              "Unstable bullets are inaccurate, and over-stabilized bullets drift more. If it is under 1, try a barrel with a faster twist.",
        24 => "The Miller Stability Factor of this bullet. Under 1 the bullet is unstable; over 1.5 it is stable. " +
              "Unstable bullets are inaccurate, and over-stabilized bullets drift more.",
        25 => "Miller Stability Factor with your current gear. Under 1 is unstable. Over 1.5 is stable. Unstable bullets are inaccurate; over-stabilized bullets drift more.",
        26 => "This is the expected muzzle velocity for this gun with the selected barrel, when firing a standard lead core bullet.",
        27 => "<b>STOP</b> (the square): pause the game or leave the round.\n" +
              "<b>EYE</b> (SCOPE): switch between the normal view and the scope view.\n" +
              "<b>BALLISTIC TABLE</b>: open the ballistic tables.\n" +
              "<b>RANGE CALCULATOR</b>: estimate the range from a target's real size and its angular size in the scope.\n" +
              "<b>CALCULATOR</b>: adjust the scope for distance and windage.\n" +
              "<b>Drag the view</b>: move the camera over the range.\n" +
              "<b>FIRE</b>: fire.\n" +
              "The targets stand at different distances and the wind may act on your shot: use the tools for every shot.",
        28 => "<b>Choose a game mode</b>\n" +
              "<b>Standard</b>: the calculator is available, and you enter every value by hand.\n" +
              "<b>Assisted</b>: the wind is fed into the calculator automatically, but the rewards are reduced.\n" +
              "<b>One Shot, One Hit</b>: no calculator; the reward grows with each hit, and a miss ends the round.\n" +
              "<b>Ballistic Tables</b>: no calculator, only the ballistic tables, for higher rewards.",
        29 => "Round complete. These are your rewards and results for this session. You can choose to play again with your current equipment or select a new setup.",
        30 => "Latest update: humanoid targets have been added, and accuracy now follows the way your weapon is built. " +
              "Inaccuracy from bullet instability and from the transonic passage is not modelled yet.\n" +
              "If you enjoy the game, please rate it and send us your feedback through the contact addresses on its store page.",
        36 => "Do you want to confirm?",
        37 => "Write a name: ",
        40 => "Welcome to Tarnwell. This is a short introduction to the game.",
        41 => "Tap the EYE icon to switch to scope view.",
        42 => "Shoot the nearest target first. Then shoot the second one, watch the wind direction.",
        43 => "Nice shot. As you saw, wind, spindrift, and bullet drop affect the shot. Tap the CALCULATOR icon.",
        44 => "You're setting up the scope. The third target is about 300 meters/yards away. Set the distance to 300 and apply the estimate.",
        45 => "Now take the shot at the third target.",
        46 => "You’ve completed the tutorial! Tap the STOP icon to exit whenever you're ready.",
        47 => "Complete a Game to get a Daily Reward of 1000$",
        48 => "Shoot a Target at 300m or further to get a Daily Reward of 1,000$",
        49 => "Wait a day to get another reward.",
        50 => "A Daily Reward is available.",
        51 => "Would you like to rate this game?",
        52 => "Do you like this game?",
        53 => "Please, rate this game if you liked it. You will be promoting it and helping to make it better.",
        54 => EmptyTextBlock,
        55 => "You are exiting the game.",
        57 => "The ballistic table is less precise than the in-game calculator, but offers a more realistic experience. Each effect is isolated by distance and must be added manually.",
        58 => "Muzzle velocity based on your current setup.",
        59 => "You can't sell the starter loadout.",
        60 => "Do you want to sell this AMMO?",
        61 => "Do you want to sell this GUN? (40% of the original value)",
        62 => "Rate this game from 1 (bad) to 5 (good).",
        63 => "Set the wind and the distance to the target, then tap \"Apply Estimate\": the windage and elevation turrets are adjusted for you.\n" +
              "The graphs show the drop, drift, energy, time of flight and velocity of your bullet.",
        65 => "You also have a ballistic table. In real-life situations, this may be your only tool.",
        66 => "You already have an identically named item.",
        67 => "Can't Find the named item.",
        68 => "Successful Update.",
        69 => "Successful Deletition.",
        70 => "The Bullet Model was added.",
        71 => "Set atmospheric conditions and bullet parameters.",
        72 => "Select presets to use in the simulation.",
        73 => "Accept to open the store page of our dedicated ballistic simulator app.",
        76 => "",
        77 => "Select a Language.\nSelecciona un Idioma.",
        78 => "Select the measurement system.",
        79 => "Shoot a Target at 500m or further to get a Daily Reward of 1,000$",
        80 => "You can't own more than 25 balls.",
        81 => "Spend 800$ to spin.",
        82 => "Get a free Fortune Wheel Spin.",
        83 => "You gained ",
        84 => "A free Fortune Wheel Spin is available.",
        86 => "The range calculator estimates the distance to a target from its real size and its angular size in the scope.\n" +
              "Its quick-input feature lets you use it during play.",
        87 => "This shows the combined stats of your selected weapon and ammunition.",
        88 => "This is the caliber of your current setup. Larger calibers hit harder and penetrate more, but add weight and recoil; smaller ones are lighter and recoil less.\n" +
              "The tiers are Average, Standard, Magnum and Ultra Magnum, and Subsonic rounds are slower and quieter.",
        89 => "This is the action of your current weapon. Bolt actions cycle more slowly but are simpler and often more accurate; semi-automatics allow quicker follow-up shots but can be less precise.",
        90 => "This is the sight of your current weapon. Scopes differ in accuracy, zoom range and magnification: match your scope to your rifle.",
        91 => "This is the barrel of your current weapon. Longer barrels weigh more and may be slightly less accurate, but give more energy; material and profile affect weight and handling.\n" +
              "The twist must match your ammunition: heavier bullets need a shorter distance per turn.",
        92 => "This shows the total weight of your current weapon. A heavier gun is steadier and reduces recoil but is less handy. A lighter gun is easier to handle but harder to control when firing.",
        93 => EmptyTextBlock,
        94 => "This is the core material of your current bullet. Denser cores keep their speed and energy; hard, dense cores (tungsten, uranium) penetrate armor better; " +
              "lighter cores (copper, steel) are faster but lose their energy sooner.",
        95 => "This is the weight of your current bullet. Heavier bullets carry more energy and, if well shaped, hold their speed, but they leave the barrel slower; " +
              "lighter ones are faster but lose speed and energy sooner.",
        96 => "This is the design of your current bullet:\n" +
              "Hollow points do more harm to unarmored targets.\n" +
              "Very-low-drag bullets keep their speed and energy the longest.\n" +
              "Monolithic bullets are made of one solid material.\n" +
              "Full metal jackets are the common, cheap kind.\n" +
              "Soft points are made for hunting and can behave like hollow points.",
        97 => "This is the actual muzzle velocity of your current weapon and ammunition. Together with the ballistic coefficient it decides how far the bullet travels, how long it takes to reach the target and how much energy it delivers.",
        98 => "This shows the ballistic coefficient of your current bullet. A higher coefficient helps the bullet keep its speed and energy over distance and reduces the effect of wind drift.",
        99 => "This is the Miller Stability Factor (SG) of your current weapon and ammunition. Under 1 the bullet is unstable and inaccurate; over 1.5 it is stable, and over-stabilized bullets can drift more.\n" +
              "If it is under 1, try a barrel with a faster twist or other ammunition.",
        100 => "This is the accuracy of your current weapon. It follows the way the rifle is built and is, beside the scope, the velocity and the ballistic coefficient, one of the main factors for long-range precision.",
        101 => EmptyTextBlock,
        103 => "<b>Cheats</b>\n" +
               "These options make shooting easier or more informative.\n" +
               "<b>Accurate shooting</b>: no recoil.\n" +
               "<b>Hit markers</b>: see where your earlier shots landed.\n" +
               "<b>Steady aim</b>: no reticle sway.\n" +
               "<b>Show target distance</b>: every target is shown with its distance.\n" +
               "<b>Dummy target overkill</b>: more impact energy on the dummies.\n" +
               "<b>Show ads</b>: turn the adverts on or off.",
        104 => "<b>Reticle configuration</b>\n" +
               "The custom reticle you build here is used with every weapon. Each element is adjusted procedurally: sizes, numbers of dots and lines, and their spacing.\n" +
               "You can add drop markers for given distances, and rangefinder lines based on a target's height help you estimate distances.",
        200 => "Your progress could not be saved. It is kept while the game runs, and the game tries again at the next save and when you quit.",
        201 => "Some of your saved progress or settings could not be read. The game set them aside, keeping a copy in its data folder, and uses the defaults in their place.",
        _ => EmptyTextBlock,
    };

    /// <summary>The Spanish text of a message code; codes outside the table read as "Empty text block".</summary>
    public static string SpanishDialog(DialogTextType type) => (uint)type switch
    {
        0 => "No hay dinero suficiente.",
        1 => EmptyTextBlock,
        2 => "Transacción completeda.",
        3 => "Ya has desbloqueado esto.",
        4 => "Selecciona un arma.",
        5 => "Selecciona una munición.",
        6 => "Selecciona una gráfica.",
        7 => "Selecciona calibres compatibles.",
        8 => "Los calibres más altos tienen coeficientes balísticos más altos, pesan más, tienen más energía, y penetratan más.",
        9 => "El mecanismo de acción del arma. Los rifles de cerrojo son más lentos de recargar, pero en general más baratos y precisos. Los rifles semiautomáticos recargan más rápido, pero suelen ser menos precisos.",
        10 => "Algunas miras son más precisas que otras. Algunas tienen zoom variable.",
        11 => "Los cañones más largos pesan más y son menos precisos, pero más energía se transfiere a la bala.",
        12 => "El peso del arma.",
        13 => "La precisión del arma.",
        14 => "El material del núcleo de la bala. Los núcleos más densos (plomo, tungsteno, uranio) dan coeficientes balísticos más altos y conservan su velocidad y energía. " +
              "Los núcleos más duros penetran mejor el blindaje. Los núcleos más livianos (cobre) son más rápidos, pero pierden su energía antes.",
        15 => "El peso del proyectil.",
        16 => "El diseño de la bala:\n" +
              "Las de punta hueca causan más daño a objetivos sin blindaje.\n" +
              "Las de muy baja resistencia conservan su velocidad y energía por más tiempo.\n" +
              "Las monolíticas están hechas de un solo material sólido.\n" +
              "Las de camisa metálica completa son las comunes y baratas.\n" +
              "Las de punta blanda sirven para cazar y pueden comportarse como las de punta hueca.",
        17 => "La velocidad esperada de la bala dado el cañón estandard para este calibre.",
        18 => "Coeficientes altos significan una retención de energía más alta durante el vuelo.",
        19 => "Aquí compras armas.",
        20 => "Aquí compras municiones.",
        21 => "Aquí están tus armas y municiones.",
        22 => "Esta es una gráfica de utilidad. Puedes consultar datos tocándola.",
        23 => "El factor de estabilidad de Miller de una bala FMJ genérica disparada con esta arma. Bajo 1 la bala es inestable; sobre 1.5 es estable. " +
              "Las balas inestables son imprecisas y las sobreestabilizadas se desvían más. Si está bajo 1, prueba un cañón con un paso de estría más rápido.",
        24 => "El factor de estabilidad de Miller de esta bala. Bajo 1 la bala es inestable; sobre 1.5 es estable. " +
              "Las balas inestables son imprecisas y las sobreestabilizadas se desvían más.",
        25 => "Factor de estabilidad de Miller con tu equipo actual. Bajo 1 es inestable. Sobre 1.5 es estable. Las balas inestables son imprecisas; las sobreestabilizadas se desvían más.",
        26 => "Esta es la velocidad esperada de disparo de tu arma dada una bala Genérica FMJ LeadCore.",
        27 => "El ícono del ojo cambia el punto de vista (ojos o mira). El ícono de calculadora ajusta la mira telescópica.",
        28 => "<b>Elige un modo de juego</b>\n" +
              "<b>Estándar</b>: la calculadora está disponible y cada valor se ingresa a mano.\n" +
              "<b>Asistido</b>: el viento se ingresa automáticamente en la calculadora, pero las recompensas son menores.\n" +
              "<b>Un Disparo, Un Impacto</b>: sin calculadora; la recompensa crece con cada impacto y un fallo termina la ronda.\n" +
              "<b>Tablas Balísticas</b>: sin calculadora, solo las tablas balísticas, con recompensas más altas.",
        29 => "Has finalizado esta ronda. Esta es tu recompensa.",
        30 => "Última actualización: se agregaron objetivos humanoides y la precisión ahora depende de cómo está construida tu arma. " +
              "La imprecisión por inestabilidad de la bala y por el paso transónico aún no está modelada.\n" +
              "Si te gusta el juego, puntúalo y envíanos tus comentarios a las direcciones de contacto de su página en la tienda.",
        36 => "¿Deseas confirmar?",
        37 => "Escribe un nombre: ",
        40 => "Bienvenido a Tarnwell. Este será un breve tutorial.",
        41 => "Presiona el botón del OJO para cambiar la perspectiva hacia la mira telescópica.",
        42 => "Excelente. Ahora dispara directamente al objetivo más cercano. Luego dispara al segundo objetivo, pero sé consciente del viento.",
        43 => "Como puedes ver, la gravedad, el viento, y el spindrift, afectarán la trayectoria de la bala. Presiona el botón de la CALCULATORA.",
        44 => "Estás configurando la mira. El tercer objetivo está a unos 300 metros/yardas. Ajusta la distancia a 300 y aplica la estimación.",
        45 => "Dispara directamente al tercer objetivo.",
        46 => "¡Felicitaciones! ¡Has completado el tutorial! Puedes salir en cualquier momento presionando el botón de STOP.",
        47 => "Completa un juego para tener una Recompensa Diaria de 1000$",
        48 => "Dispara a un objetivo a 300m o más lejos para tener una recompensa de 1,000$",
        49 => "Espera un día.",
        50 => "Hay una recompensa diaria disponible.",
        51 => "¿Dejarías un puntaje a este juego?",
        52 => "¿Te gusta este juego?",
        53 => "Deja un buen puntaje si te gusta este juego. Estarás promocionandolo y ayudándo a crear un mejor juego.",
        54 => EmptyTextBlock,
        55 => "Estás saliendo del juego.",
        57 => "La tabla balística es menos precisa que la calculadora del juego, pero ofrece una experiencia más realista. Cada efecto está separado por distancia y debe sumarse a mano.",
        58 => "Esta es la velocidad de disparo.",
        59 => "No se puede vender el equipo básico.",
        60 => "¿Quieres vender esta MUNICIÓN?",
        61 => "¿Quieres vender esta ARMA? (40% del valor original)",
        62 => "Califica este juego con 1 (malo) al 5 (bueno).",
        63 => "Ajusta el viento y la distancia al objetivo y luego presiona \"Apply Estimate\": las torretas de deriva y elevación se ajustan solas.\n" +
              "Las gráficas muestran la caída, la deriva, la energía, el tiempo de vuelo y la velocidad de tu bala.",
        65 => "También tienes una tabla balística. En situaciones reales, esta puede ser tu única herramienta.",
        66 => "Ya tienes un modelo que se llama igual.",
        67 => "No se puede encontrar el modelo.",
        68 => "Actualización completada.",
        69 => "Eliminación completada.",
        70 => "El modelo se ha agregado.",
        71 => "Aquí podrás establecer las condiciones atmosféricas y los parámetros de vuelo de bala.",
        72 => "Aquí podrás configurar los presets que se utilizarán en la simulación.",
        73 => "Acepta para abrir la página en la tienda de nuestra aplicación dedicada de simulación balística.",
        76 => "",
        77 => "Select a Language.\nSelecciona un Idioma.",
        78 => "Selecciona el sistema de unidades del juego.",
        79 => "Dispara a un objetivo a 500m o más lejos para tener una recompensa de 1,000$",
        80 => EmptyTextBlock,
        81 => "Gastar 800$ para girar.",
        82 => "Obtén gratis un giro para la Rueda de la Fortuna.",
        83 => "Has ganado ",
        84 => "Hay un giro gratuito disponible para la Rueda de la Fortuna.",
        86 => "La calculadora de distancia estima la distancia a un objetivo a partir de su tamaño real y su tamaño angular en la mira.\n" +
              "Su función de ingreso rápido permite usarla durante el juego.",
        87 => "Esto muestra las estadísticas combinadas de tu arma y munición seleccionadas.",
        88 => "Este es el calibre de tu equipo actual. Los calibres más grandes golpean más fuerte y penetran más, pero suman peso y retroceso; los más pequeños son más livianos y retroceden menos.\n" +
              "Las categorías son Average, Standard, Magnum y Ultra Magnum, y las balas Subsonic son más lentas y silenciosas.",
        89 => "Esta es la acción de tu arma actual. Las de cerrojo recargan más lento, pero son más simples y a menudo más precisas; las semiautomáticas permiten disparos seguidos más rápidos, pero pueden ser menos precisas.",
        90 => "Esta es la mira de tu arma actual. Las miras difieren en precisión, rango de zoom y aumento: combina tu mira con tu rifle.",
        91 => "Este es el cañón de tu arma actual. Los cañones más largos pesan más y pueden ser algo menos precisos, pero dan más energía; el material y el perfil afectan el peso y el manejo.\n" +
              "El paso de estría debe corresponder a tu munición: las balas más pesadas necesitan menos distancia por vuelta.",
        92 => "Esto muestra el peso total de tu arma actual. Un arma más pesada es más estable y reduce el retroceso, pero es menos manejable. Un arma más liviana es más fácil de manejar, pero más difícil de controlar al disparar.",
        93 => EmptyTextBlock,
        94 => "Este es el material del núcleo de tu bala actual. Los núcleos más densos conservan su velocidad y energía; los núcleos duros y densos (tungsteno, uranio) penetran mejor el blindaje; " +
              "los núcleos más livianos (cobre, acero) son más rápidos, pero pierden su energía antes.",
        95 => "Este es el peso de tu bala actual. Las balas más pesadas llevan más energía y, si tienen buena forma, conservan su velocidad, pero salen del cañón más lentas; " +
              "las más livianas son más rápidas, pero pierden velocidad y energía antes.",
        96 => "Este es el diseño de tu bala actual:\n" +
              "Las de punta hueca causan más daño a objetivos sin blindaje.\n" +
              "Las de muy baja resistencia conservan su velocidad y energía por más tiempo.\n" +
              "Las monolíticas están hechas de un solo material sólido.\n" +
              "Las de camisa metálica completa son las comunes y baratas.\n" +
              "Las de punta blanda sirven para cazar y pueden comportarse como las de punta hueca.",
        97 => "Esta es la velocidad de disparo real de tu arma y munición actuales. Junto con el coeficiente balístico decide qué tan lejos llega la bala, cuánto tarda en llegar al objetivo y cuánta energía entrega.",
        98 => "Esto muestra el coeficiente balístico de tu bala actual. Un coeficiente más alto ayuda a la bala a conservar su velocidad y energía con la distancia y reduce el efecto del viento.",
        99 => "Este es el factor de estabilidad de Miller (SG) de tu arma y munición actuales. Bajo 1 la bala es inestable e imprecisa; sobre 1.5 es estable, y las balas sobreestabilizadas pueden desviarse más.\n" +
              "Si está bajo 1, prueba un cañón con un paso de estría más rápido u otra munición.",
        100 => "Esta es la precisión de tu arma actual. Depende de cómo está construido el rifle y es, junto con la mira, la velocidad y el coeficiente balístico, uno de los factores principales de la precisión a larga distancia.",
        101 => EmptyTextBlock,
        103 => "<b>Trucos</b>\n" +
               "Estas opciones hacen que disparar sea más fácil o más informativo.\n" +
               "<b>Disparo preciso</b>: sin retroceso.\n" +
               "<b>Marcadores de impacto</b>: muestra dónde cayeron tus disparos anteriores.\n" +
               "<b>Puntería firme</b>: la retícula no se balancea.\n" +
               "<b>Mostrar distancia</b>: cada objetivo se muestra con su distancia.\n" +
               "<b>Impacto extra en maniquíes</b>: más energía de impacto sobre los maniquíes.\n" +
               "<b>Mostrar anuncios</b>: activa o desactiva los anuncios.",
        104 => "<b>Configuración de la retícula</b>\n" +
               "La retícula personalizada que construyes aquí se usa con todas las armas. Cada elemento se ajusta de forma procedural: tamaños, cantidad de puntos y líneas, y su separación.\n" +
               "Puedes agregar marcadores de caída para distancias dadas, y las líneas de telémetro basadas en la altura de un objetivo te ayudan a estimar distancias.",
        200 => "No se pudo guardar tu progreso. Se conserva mientras el juego sigue abierto, y el juego lo vuelve a intentar en el próximo guardado y al salir.",
        201 => "No se pudo leer parte de tu progreso o de tus ajustes guardados. El juego los apartó, con una copia en su carpeta de datos, y usa los valores predeterminados en su lugar.",
        _ => EmptyTextBlock,
    };
}
