"""Helpers of .ci/nginx-kill: SQL on the throw-away PostgreSQL (through psql), the load through the proxy with a
kill -9 halfway, and the check of every acknowledged post against the table."""
import glob
import hashlib
import http.client
import os
import signal
import subprocess
import sys
import threading
import time
import urllib.parse


def admin():
    """The administrator connection of ROWFALL_TEST_PG as a dict."""
    return dict(part.split('=', 1) for part in os.environ['ROWFALL_TEST_PG'].split(';') if part)


def psql(sql, database=None):
    conn = admin()
    binaries = sorted(glob.glob('/usr/lib/postgresql/*/bin/psql'))
    command = [binaries[-1] if binaries else 'psql', '-X', '-q', '-t', '-A', '-v', 'ON_ERROR_STOP=1',
               '-h', conn['Host'], '-p', conn['Port'], '-U', conn['Username'], '-d', database or conn['Database'],
               '-c', sql]
    env = dict(os.environ, PGPASSWORD=conn['Password'])
    return subprocess.run(command, env=env, check=True, capture_output=True, text=True).stdout


def drive(base, key, seconds, clients, victim, out_path):
    """Signed posts through the proxy by `clients` threads for `seconds`; kills `victim` halfway."""
    url = urllib.parse.urlsplit(base)
    end = time.monotonic() + seconds
    kill_at = time.monotonic() + seconds / 2
    lock = threading.Lock()
    acknowledged = []  # (name, score)
    counts = {'sent': 0, 'ok': 0, 'failed': 0, 'after_kill_sent': 0, 'after_kill_ok': 0, 'last_second_ok': 0}
    statuses = {}
    killed = {'at': None}

    def client(number):
        connection = None
        sequence = 0
        while time.monotonic() < end:
            name = f'N{number:02d}x{sequence % 50:02d}'
            sequence += 1
            score = sequence
            sign = hashlib.md5(f'{name}{score}{key}'.encode()).hexdigest()
            body = urllib.parse.urlencode({'namePost': name, 'scorePost': str(score), 'platformPost': 'android',
                                           'hashPost': sign})
            after_kill = killed['at'] is not None
            status = None
            try:
                if connection is None:
                    connection = http.client.HTTPConnection(url.hostname, url.port, timeout=10)
                connection.request('POST', '/TessaroqDatabase/addscore.php', body,
                                   {'Content-Type': 'application/x-www-form-urlencoded'})
                response = connection.getresponse()
                answer = response.read().decode()
                status = response.status
                if response.getheader('Connection', '').lower() == 'close':
                    connection.close()
                    connection = None
            except (OSError, http.client.HTTPException):
                if connection is not None:
                    connection.close()
                connection = None
            with lock:
                counts['sent'] += 1
                statuses[status] = statuses.get(status, 0) + 1
                if after_kill:
                    counts['after_kill_sent'] += 1
                if status == 200 and answer == 'OK':
                    counts['ok'] += 1
                    acknowledged.append((name, score))
                    if after_kill:
                        counts['after_kill_ok'] += 1
                    if time.monotonic() > end - 1:
                        counts['last_second_ok'] += 1
                else:
                    counts['failed'] += 1

    threads = [threading.Thread(target=client, args=(n,)) for n in range(clients)]
    for thread in threads:
        thread.start()
    while time.monotonic() < kill_at:
        time.sleep(0.05)
    os.kill(victim, signal.SIGKILL)
    killed['at'] = time.monotonic()
    for thread in threads:
        thread.join()
    with open(out_path, 'w') as out:
        for name, score in acknowledged:
            out.write(f'{name}\t{score}\n')
    print(f'posts_sent={counts["sent"]}')
    print(f'posts_acknowledged={counts["ok"]}')
    print(f'posts_not_acknowledged={counts["failed"]}')
    print(f'statuses={",".join(f"{k}:{v}" for k, v in sorted(statuses.items(), key=lambda kv: str(kv[0])))}')
    print(f'posts_sent_after_kill={counts["after_kill_sent"]}')
    print(f'posts_acknowledged_after_kill={counts["after_kill_ok"]}')
    print(f'posts_acknowledged_in_last_second={counts["last_second_ok"]}')
    share = counts['after_kill_ok'] / counts['after_kill_sent'] if counts['after_kill_sent'] else 0
    print(f'share_acknowledged_after_kill={share:.4f}')
    if counts['after_kill_ok'] == 0 or counts['last_second_ok'] == 0:
        sys.exit('the proxy stopped answering after the kill')


def check(database, acknowledged_path):
    best = {}
    with open(acknowledged_path) as acknowledged:
        for line in acknowledged:
            name, score = line.rstrip('\n').split('\t')
            best[name] = max(best.get(name, 0), int(score))
    stored = {}
    for line in psql('SELECT nickname, score FROM scores;', database).splitlines():
        name, score = line.split('|')
        stored[name] = int(score)
    missing = [name for name in best if name not in stored]
    lower = [name for name in best if name in stored and stored[name] < best[name]]
    print(f'names_acknowledged={len(best)}')
    print(f'rows_stored={len(stored)}')
    print(f'acknowledged_missing={len(missing)}')
    print(f'acknowledged_with_lower_score={len(lower)}')
    if missing or lower:
        sys.exit(f'acknowledged posts lost: missing {missing[:5]}, lower {lower[:5]}')
    if not best:
        sys.exit('no post was acknowledged')
    print('nginx kill run ok')


if __name__ == '__main__':
    verb = sys.argv[1]
    if verb == 'sql':
        print(psql(sys.argv[2]), end='')
    elif verb == 'with-database':
        conn = admin()
        conn['Database'] = sys.argv[2]
        print(';'.join(f'{k}={v}' for k, v in conn.items()))
    elif verb == 'drive':
        drive(sys.argv[2], sys.argv[3], float(sys.argv[4]), int(sys.argv[5]), int(sys.argv[6]), sys.argv[7])
    elif verb == 'check':
        check(sys.argv[2], sys.argv[3])
    else:
        sys.exit(f'unknown verb {verb}')
