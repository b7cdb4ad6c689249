local Board = {}
Board.size = 8
return Board
