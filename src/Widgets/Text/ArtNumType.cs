namespace Widgets;

/// <summary>The kinds of art-number text; a label of kind k draws character c as c + k × 1000 of the art-number font.</summary>
public enum ArtNumType
{
    None = 0,
    Crit = 1,
    BeCrit = 2,
    RemainTime = 3,
    EnemyLoseBlood = 4,
    AddBlood = 5,
    Exp = 6,
    SelfLoseBlood = 7,
    FightNum = 8,
    WinNum = 9,
    BufNum = 10,
    PetNum = 11,
    PetCrit = 12,
    Treasure = 13,
    Charge = 14,
    SMITE = 15,
    EnemySMITE = 16,
}
