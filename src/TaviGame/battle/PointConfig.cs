using Vexlore.Engine;

namespace TaviGame;

/// <summary>One set of battlefield points of a fight scene.</summary>
public class PointConfig
{
    public string ConfigName = "";
    public float PlayerBornPointX;
    public float EnemyBornPointX;
    public Vector3 PlayerBasePosition;
    public Vector3 EnemyBasePosition;
    public float MoveRange_X_Min;
    public float MoveRange_X_Max;
    public float FlyRange_Y_Max;
    public float CharacterBornOffsetY;
}
