namespace Kestrovi;

// The shared enumerations. Every value is stored, saved and compared as a 32-bit integer, so the numbers are fixed.

/// <summary>The game on the table.</summary>
public enum GAME_MODE { EIGHT_BALL = 0, NINE_BALL = 1, SNOOKER = 2, UK_EIGHT_BALL = 3 }

/// <summary>The play mode; 2..4 are the solo modes (one player, no turns).</summary>
public enum MODE_TYPE { VS_CPU = 0, VS_HUMAN = 1, PRACTICE = 2, TIME_TRIAL = 3, MATRIX = 4 }

/// <summary>A player slot. PLAYER_1 owns the device; against the computer the computer is PLAYER_2.</summary>
public enum TURN { PLAYER_1 = 0, PLAYER_2 = 1 }

/// <summary>A group in the eight-ball games: 0 is balls 1–7, 1 is balls 9–15.</summary>
public enum BALLS { SOLID = 0, STRIPES = 1 }

public enum AI_DIFFICULTY { EASY = 0, MEDIUM = 1, HARD = 2 }

/// <summary>How a player sets the power of a shot.</summary>
public enum CONTROLS { DRAG_N_RELEASE = 0, SET_POWER = 1, DRAG_CUE = 2, POWER_FLICK = 3 }

/// <summary>Which side of the screen the power controls sit on.</summary>
public enum HAND_MODE { RIGHT = 0, LEFT = 1 }

/// <summary>Pull direction of the cue in the top view when the cue itself is dragged.</summary>
public enum MOUSE_CLICK_AREA { TOP = 0, RIGHT = 1, BOTTOM = 2, LEFT = 3 }

/// <summary>Length of the aiming guide.</summary>
public enum GUIDE_TYPE { NO = 0, MED = 1, FULL = 2, LONG = 3 }

public enum CAMERA_MODE { MAIN_MENU = 0, NORMAL = 1, TOP = 2, AI = 3, FREE = 4, CUSTOMIZE = 5 }

/// <summary>The screens. Each one except Null is the object "Canvas/A/" + its name.</summary>
public enum Parda
{
    MainMenu = 0, Customize = 1, ModeTypeSelect = 3, EnterName = 4, SelectAvatar = 5, About = 6, Settings = 7,
    Stats = 8, InGame = 9, Pause = 10, GameOver = 11, GameOverSolo = 12, MessageBox = 13, Help = 14, Rules = 15,
    HighScores = 16, SelectCue = 17, RateGameMsg = 18, Loading = 19, Console = 20, Online = 21, OnlineWait = 22, Null = 23,
}
