"""The codec benchmark's reference: python3-protobuf parsing and serializing the same board bytes.

Usage: reference.py DESCRIPTOR_SET BOARD_FILE SECONDS; prints one JSON line with messages per second.

ParseFromString on the C++ backend parses the whole message into C++ objects, but makes Python
objects for its fields only when they are read; pb.decode hands back every field as Lua values.
"decode_read_all" is therefore a second figure, timed after the others: the parse followed by
reading every field into Python values (tuples and lists, the cheapest containers), the work a
decode into script values does.
"""
import json
import sys
import time

from google.protobuf import descriptor_pb2, descriptor_pool, message_factory
from google.protobuf.internal import api_implementation


def rate(fn, seconds):
    """Best rate of five rounds, each a fifth of the time: the same statistic as the Lua side."""
    best = 0.0
    for _ in range(5):
        n, start = 0, time.perf_counter()
        while True:
            for _ in range(50):
                fn()
            n += 50
            elapsed = time.perf_counter() - start
            if elapsed >= seconds / 5:
                break
        best = max(best, n / elapsed)
    return best


def main():
    fds = descriptor_pb2.FileDescriptorSet()
    with open(sys.argv[1], "rb") as f:
        fds.ParseFromString(f.read())
    pool = descriptor_pool.DescriptorPool()
    for file in fds.file:
        pool.Add(file)
    board_class = message_factory.MessageFactory(pool).GetPrototype(pool.FindMessageTypeByName("game.Board"))
    with open(sys.argv[2], "rb") as f:
        data = f.read()
    seconds = float(sys.argv[3])
    board = board_class()
    board.ParseFromString(data)

    def decode():
        board_class().ParseFromString(data)

    def decode_read_all():
        b = board_class()
        b.ParseFromString(data)
        units = []
        for u in b.units:
            s = u.stats
            units.append((u.id, u.kind, u.star, u.x, u.y, u.side, (s.hp, s.max_hp, s.attack, s.armor, s.crit),
                          list(u.items), list(u.buffs), u.owner))
        return b.round, b.seed, units, dict(b.gold), b.phase

    encode_rate = rate(board.SerializeToString, seconds)
    decode_rate = rate(decode, seconds)
    decode_read_all_rate = rate(decode_read_all, seconds)
    print(json.dumps({"backend": api_implementation.Type(), "encode": encode_rate, "decode": decode_rate,
                      "decode_read_all": decode_read_all_rate, "units": len(board.units), "bytes": len(data)}))


main()
