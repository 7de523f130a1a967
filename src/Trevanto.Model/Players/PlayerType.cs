/*
 * Tells who plays a seat; SolitaireGame refuses local moves for Online.
 */
namespace Trevanto.Model;

public enum PlayerType
{
    Human = 0,
    Robot = 1,
    Online = 2,
}
