"""Reference protobuf codec for the wire tests: Debian's python3-protobuf over a FileDescriptorSet.

Reads one JSON request a line on stdin, writes one JSON answer a line:
  {"op": "encode", "type": T, "text": TEXT}            -> {"hex": HEX}
  {"op": "check", "type": T, "text": TEXT, "hex": HEX} -> {"ok": bool, "got": TEXT}
  {"op": "backend"}                                    -> {"backend": "cpp" | "python" | "upb"}
Errors come back as {"error": MESSAGE}.
"""
import json
import sys

from google.protobuf import descriptor_pb2, descriptor_pool, message_factory, text_format
from google.protobuf.internal import api_implementation


def main():
    fds = descriptor_pb2.FileDescriptorSet()
    with open(sys.argv[1], "rb") as f:
        fds.ParseFromString(f.read())
    pool = descriptor_pool.DescriptorPool()
    for file in fds.file:
        pool.Add(file)
    factory = message_factory.MessageFactory(pool)

    def message(name):
        return factory.GetPrototype(pool.FindMessageTypeByName(name))()

    for line in sys.stdin:
        req = json.loads(line)
        try:
            if req["op"] == "backend":
                out = {"backend": api_implementation.Type()}
            elif req["op"] == "encode":
                m = message(req["type"])
                text_format.Parse(req["text"], m)
                out = {"hex": m.SerializeToString(deterministic=True).hex()}
            else:
                want = message(req["type"])
                text_format.Parse(req["text"], want)
                got = message(req["type"])
                got.ParseFromString(bytes.fromhex(req["hex"]))
                out = {"ok": got == want, "got": text_format.MessageToString(got, as_one_line=True)}
        except Exception as e:  # the test shows the message
            out = {"error": "%s: %s" % (type(e).__name__, e)}
        sys.stdout.write(json.dumps(out) + "\n")
        sys.stdout.flush()


main()
