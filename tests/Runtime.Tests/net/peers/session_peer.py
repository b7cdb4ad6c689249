"""A game-server peer on loopback that misbehaves on purpose: it prints its port, accepts one client
and then does what its mode says.

  flood-frames SECONDS   stream whole frames with the largest payload for SECONDS, then close
  flood-random SECONDS   stream random bytes for SECONDS, then close
  half-close             send one message, shut down its sending side, keep reading until the client goes
  full-close             send one message, close
  reset                  send one message, close with a reset (linger 0)
  mid-frame              send one message and the first bytes of another, close
"""
import os
import socket
import struct
import sys
import time

MESSAGE = struct.pack(">HH", 5, 7) + b"abc"


def main():
    mode = sys.argv[1]
    seconds = float(sys.argv[2]) if len(sys.argv) > 2 else 0
    listener = socket.socket(socket.AF_INET, socket.SOCK_STREAM)
    listener.bind(("127.0.0.1", 0))
    listener.listen(1)
    print(listener.getsockname()[1], flush=True)
    conn, _ = listener.accept()
    conn.setsockopt(socket.IPPROTO_TCP, socket.TCP_NODELAY, 1)
    sent = 0
    try:
        if mode.startswith("flood"):
            if mode == "flood-frames":
                payload = os.urandom(65533)
                chunk = struct.pack(">HH", 65535, 300) + payload
                chunk *= 4
            else:
                chunk = os.urandom(1 << 18)
            deadline = time.monotonic() + seconds
            while time.monotonic() < deadline:
                conn.sendall(chunk)
                sent += len(chunk)
            conn.close()
        elif mode == "half-close":
            conn.sendall(MESSAGE)
            conn.shutdown(socket.SHUT_WR)
            while conn.recv(4096):
                pass
            conn.close()
        elif mode == "full-close":
            conn.sendall(MESSAGE)
            conn.close()
        elif mode == "reset":
            conn.sendall(MESSAGE)
            time.sleep(0.2)
            conn.setsockopt(socket.SOL_SOCKET, socket.SO_LINGER, struct.pack("ii", 1, 0))
            conn.close()
        elif mode == "mid-frame":
            conn.sendall(MESSAGE + struct.pack(">HH", 10, 9) + b"x")
            conn.close()
        else:
            raise SystemExit("unknown mode " + mode)
    except (BrokenPipeError, ConnectionResetError):
        # The client ended the session first (it may, after a malformed frame of random bytes).
        pass
    print("sent", sent, flush=True)


if __name__ == "__main__":
    main()
